using Kel;
using Kiln;

/// <summary>Sample helper: once the lists have spawned (after the first frame's starts), shows entry <see cref="index"/> of a line list at the top of its view.</summary>
public class SampleListOpening : Behaviour
{
    public KelSuperScrollListWrapper? list;
    public int index;

    protected override void Update()
    {
        Enabled = false;
        list?.SetPositionByIndex(index, false);
    }
}
