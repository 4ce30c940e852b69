using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The Host ends cleanly on the signals a service manager, <c>timeout</c> or <c>kill</c> send, as on Ctrl+C.</summary>
public sealed class HostSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_the_run_cleanly(string signal)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "POSIX signals are sent with kill on Linux.");
        string data = Directory.CreateTempSubdirectory("e2e-signal-").FullName;
        try
        {
            // SIGINT at its default even where this run ignores it (started from a background job): the Host is tested, not the runner.
            using var host = Process.Start(SignalDefaults.StartInfo(HostProcess.Program(HostProcess.Folder()), ["--headless", "--data", data]))!;
            var output = new System.Text.StringBuilder();
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            host.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.StartsWith("Hot-update code started", StringComparison.Ordinal)) started.TrySetResult();
            };
            host.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (output) output.AppendLine(e.Data);
            };
            host.BeginOutputReadLine();
            host.BeginErrorReadLine();
            try
            {
                // Bounds against a hung run, not waits.
                await started.Task.WaitAsync(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken);
                using (var kill = Process.Start("kill", ["-" + signal, host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(TestContext.Current.CancellationToken);
                await host.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
            }
            catch (TimeoutException)
            {
                host.Kill(entireProcessTree: true);
                lock (output) Assert.Fail($"The run did not end on SIG{signal}:\n{output}");
            }
            host.WaitForExit();
            string text;
            lock (output) text = output.ToString();
            Assert.True(host.ExitCode == 0, $"Exit code {host.ExitCode} on SIG{signal}:\n{text}");
            // Exit code 0 is the orderly way out (the default action of SIGTERM ends the process with 143).
            HostProcess.AssertNoExceptions(text, "");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
