namespace Twinhand.Tests.Fixtures;

/// <summary>
/// Tests that run game hosts. They run one at a time and apart from other tests: the runtime keeps
/// process-wide caches (the clone's field lists) that are filled without locking.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlaySceneCollection
{
    public const string Name = "play scene";
}
