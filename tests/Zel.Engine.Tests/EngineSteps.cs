namespace Zel.Engine.Tests;

internal static class EngineSteps
{
    /// <summary>Runs frames until <paramref name="done"/> holds, giving worker threads real time between them;
    /// fails after 10 s.</summary>
    public static void StepUntil(this Engine engine, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("waited 10 s in vain for " + what);
            engine.Step();
            Thread.Sleep(1);
        }
    }
}
