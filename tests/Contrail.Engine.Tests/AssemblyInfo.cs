// The engine keeps one world per process (like every game engine); tests share it and must run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
