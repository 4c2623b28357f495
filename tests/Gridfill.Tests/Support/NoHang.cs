namespace Gridfill.Tests;

/// <summary>Runs a body on a worker and fails, rather than waiting forever, when it does not finish in time.</summary>
internal static class NoHang
{
    public static async Task Within(TimeSpan limit, string what, Action body)
    {
        var run = Task.Run(body);
        if (await Task.WhenAny(run, Task.Delay(limit)) != run)
        {
            Assert.Fail($"{what} did not finish within {limit.TotalSeconds} s");
        }

        await run; // rethrows the body's own failure
    }
}
