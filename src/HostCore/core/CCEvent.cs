namespace Kel;

/// <summary>An empty marker class that the scripts can see.</summary>
public class CCEvent
{
}
