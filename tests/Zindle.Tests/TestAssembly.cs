// The game's singletons (GameManager, APIManager, the settings, the HTTP pins) are process-wide by
// design, so the game's tests run one class at a time rather than race on them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
