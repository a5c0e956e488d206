using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace TunnelSwing.Benchmarks;

/// <summary>The job of every window benchmark: in process, because the window lives in the process that was
/// started under the virtual screen, and one benchmark operation per frame.</summary>
static class WindowJob
{
    public static Job InProcess(int framesPerIteration, int warmups = 3, int iterations = 10) => Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithLaunchCount(1).WithWarmupCount(warmups).WithIterationCount(iterations)
        .WithInvocationCount(framesPerIteration).WithUnrollFactor(1);
}
