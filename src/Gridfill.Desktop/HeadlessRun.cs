using Gridfill.Automation;
using Gridfill.Platform;

namespace Gridfill.Desktop;

/// <summary>The headless mode of the executable: runs the script, the frames, the final dump and screenshot.</summary>
public static class HeadlessRun
{
    /// <param name="said">Lines said before the engine was made, for its log.</param>
    public static int Execute(GameOptions options, IScreenshotRenderer? screenshots, TextReader stdin, TextWriter stdout, TextWriter stderr, Desktop.SaidBeforeTheLog? said = null)
    {
        GameHostBuilder builder;
        try
        {
            builder = GameHostBuilder.Create(options, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"gridfill: {e.Message}");
            return ExitCodes.BadInput;
        }

        return Execute(builder, screenshots, stdin, stdout, stderr, said);
    }

    /// <summary>The headless run on an engine set up by <paramref name="builder"/>.</summary>
    /// <param name="said">Lines said before the engine was made, for its log.</param>
    public static int Execute(GameHostBuilder builder, IScreenshotRenderer? screenshots, TextReader stdin, TextWriter stdout, TextWriter stderr, Desktop.SaidBeforeTheLog? said = null)
    {
        if (builder.Options.Verify is { } verify)
        {
            return HeadlessVerify.Execute(verify, builder.DataDirectory, stdout, stderr);
        }

        if (builder.Options.Replay is not null || builder.Options.Continue)
        {
            return HeadlessReplay.Execute(builder, screenshots, stdin, stdout, stderr);
        }

        HeadlessHost host;
        try
        {
            host = builder.BuildHeadlessHost(screenshots);
        }
        catch (GameFaultException e)
        {
            return InternalError.Report(e, log: null, builder.DataDirectory, stderr);
        }

        using (host)
        {
            said?.Into(host.Engine.Log);
            return Drive(host, builder.Options, stdin, stdout, stderr);
        }
    }

    /// <summary>Script, then frames, then the final dump and screenshot: the same order for every host.</summary>
    /// <param name="whenIdle">What to do when neither a script nor a frame count was given (the window plays until closed); one frame if null.</param>
    public static int Drive(IGameHost host, GameOptions options, TextReader stdin, TextWriter stdout, TextWriter stderr, Action? whenIdle = null)
    {
        try
        {
            var runner = new ScriptRunner(host, stdout, options.Dump);
            if (options.Script is { } script)
            {
                if (script == "-")
                {
                    runner.Run(stdin);
                }
                else
                {
                    if (!File.Exists(script))
                    {
                        stderr.WriteLine($"gridfill: script file not found: {script}");
                        return ExitCodes.BadInput;
                    }

                    using var reader = new StreamReader(script);
                    runner.Run(reader);
                }
            }

            if (options.Frames is int frames)
            {
                host.RunFrames(frames);
            }
            else if (options.Script is null)
            {
                if (whenIdle is not null)
                {
                    whenIdle();
                }
                else
                {
                    host.RunFrames(1);
                }
            }

            if (options.Screenshot is { } shot)
            {
                host.Screenshot(shot);
            }

            // With a script the state was dumped after every command; dump once more only if frames ran after it.
            if (options.Dump is { } dump && (options.Script is null || options.Frames is not null))
            {
                runner.Dump(dump);
            }

            return ExitCodes.Ok;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"gridfill: {e.Message}");
            return ExitCodes.BadInput;
        }
        catch (GameFaultException e)
        {
            return InternalError.Report(e, host.Engine.Log, host.Engine.Data.Directory, stderr);
        }
    }
}
