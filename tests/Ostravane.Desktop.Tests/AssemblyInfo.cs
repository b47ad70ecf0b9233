// The window tests share one X display and its keyboard focus: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
