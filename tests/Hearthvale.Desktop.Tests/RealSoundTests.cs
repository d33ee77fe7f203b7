using System.Diagnostics;

namespace Hearthvale.Desktop.Tests;

/// The game played into a real sound server: a private pulseaudio with a null sink whose monitor is
/// recorded while the game runs.
public sealed class RealSoundTests : IDisposable
{
    private const int Rate = 44100;
    private readonly string dir = Directory.CreateTempSubdirectory("hv-sound-").FullName;
    private Process? server;

    private string Socket => Path.Combine(dir, "native");
    private string ServerAddress => "unix:" + Socket;

    public void Dispose()
    {
        StopById(server);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_music_is_heard_through_the_sound_server()
    {
        StartServer();

        var silent = Record(new Dictionary<string, string?> { ["HEARTHVALE_AUDIO"] = "off" });
        var played = Record(new Dictionary<string, string?> { ["HEARTHVALE_AUDIO"] = null });

        // the muted run shows the recording itself adds nothing
        Assert.True(Rms(silent, 0, silent.Length) < 0.002, $"the muted game left sound on the sink: rms {Rms(silent, 0, silent.Length):0.0000}");
        double loudest = 0;
        int window = Rate * 2 / 4; // a quarter of a second of stereo frames
        for (int at = 0; at + window <= played.Length; at += window) loudest = Math.Max(loudest, Rms(played, at, window));
        Assert.True(loudest > 0.02, $"no music on the sink: loudest quarter second has rms {loudest:0.0000} over {played.Length / 2.0 / Rate:0.0} s recorded");
    }

    private void StartServer()
    {
        Assert.True(Which("pulseaudio") && Which("parec"),
            "the sound test needs pulseaudio and parec: apt-get install -y pulseaudio pulseaudio-utils");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            // as root the server refuses to start per-user unless told to
            "--system=false", "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit",
            "--use-pid-file=false", "--disable-shm=true",
            $"--load=module-null-sink sink_name=hv_sink rate={Rate} channels=2",
            $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1",
        }) psi.ArgumentList.Add(a);
        // its own runtime and home folders, so it never meets a sound server of the machine
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = dir;
        psi.Environment.Remove("PULSE_SERVER");
        server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var ready = Stopwatch.StartNew();
        while (!File.Exists(Socket))
        {
            Assert.False(server.HasExited, $"pulseaudio stopped at once (exit {(server.HasExited ? server.ExitCode : 0)})");
            Assert.True(ready.ElapsedMilliseconds < 10_000, "pulseaudio made no socket within 10 s");
            Thread.Sleep(50);
        }
    }

    /// Runs the game for a few hundred frames while recording the sink; returns the samples (stereo, interleaved).
    private short[] Record(Dictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server=" + ServerAddress, "-d", "hv_sink.monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=50" })
            psi.ArgumentList.Add(a);
        var recorder = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
        var bytes = new MemoryStream();
        var copy = recorder.StandardOutput.BaseStream.CopyToAsync(bytes);
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        try
        {
            env["PULSE_SERVER"] = ServerAddress;
            env["XDG_RUNTIME_DIR"] = dir;
            var run = DesktopProcess.Run(new[] { "--scene", "valley", "--frames", "300", "--windowed", "320x240", "--seed", "5" },
                Path.Combine(dir, "data"), env);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        }
        finally
        {
            StopById(recorder);
            copy.Wait(5000);
        }
        var raw = bytes.ToArray();
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private static double Rms(short[] s, int at, int count)
    {
        if (count <= 0) return 0;
        double sum = 0;
        for (int i = at; i < at + count && i < s.Length; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / count) / 32768;
    }

    private static void StopById(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static bool Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}
