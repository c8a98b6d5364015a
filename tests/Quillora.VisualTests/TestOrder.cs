// Each test starts the whole app in a window drawn by software OpenGL; run side by side they starve each other and
// the scripts' timelines slip, so the window tests run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
