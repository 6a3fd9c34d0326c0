// The game keeps class-wide state (the scene host's current instance, mission flags), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
