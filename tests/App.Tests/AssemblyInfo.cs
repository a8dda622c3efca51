// The app keeps its hub, factory and open screens in static fields (one app per process, as it runs for real), so
// the whole-app tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
