// The engine has one current host per process, and the window library one window, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
