namespace Player.Tests;

/// <summary>Tests that run the player inside the test process share its process-wide state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessPlayer
{
    public const string Name = "the player in this process";
}
