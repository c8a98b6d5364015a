// The app's components keep process-wide state by design (the language code, the loader hook, the last story
// manager of a kind, the viewer's screen density), so test classes of this project run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
