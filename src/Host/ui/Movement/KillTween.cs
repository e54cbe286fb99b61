using Kiln;
using Tweening;

namespace Kel;

/// <summary>Kills a sequence and a tween, without completing them, when its object goes.</summary>
public sealed class KillTween : Behaviour
{
    public Sequence? sequence;
    public Tween? tween;

    public void SetTween(Sequence sequence) => this.sequence = sequence;

    public void SetTween(Tween tween) => this.tween = tween;

    protected override void OnDestroy()
    {
        sequence?.Kill();
        tween?.Kill();
    }
}
