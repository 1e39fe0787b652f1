// The key-value store, the touch controls and the audio settings are class-wide: tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
