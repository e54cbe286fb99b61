namespace Kiln;

/// <summary>
/// A component whose named numbers clips may drive (property tracks). The names are the
/// component's own table: it answers false for a name it does not have.
/// </summary>
public interface IAnimatedValues
{
    bool TryGetAnimatedValue(string property, out float value);

    void SetAnimatedValue(string property, float value);
}
