// The game's state is static (gameData, PlatformServices.Current, GameRandom), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
