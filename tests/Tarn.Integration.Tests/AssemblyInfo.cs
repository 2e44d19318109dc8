// The game's code keeps its session and tools in statics, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
