// The game's state is static (gameData, the running engine, GameRandom), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
