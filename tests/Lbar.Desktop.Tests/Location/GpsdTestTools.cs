using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lbar.Desktop.Tests.Location;

/// <summary>Runs only where Debian's gpsd-clients put gpsfake on the path, and says so when it is skipped.</summary>
public sealed class GpsfakeFactAttribute : FactAttribute
{
    public GpsfakeFactAttribute()
    {
        if (GpsdTestTools.FindOnPath("gpsfake") is null) Skip = "gpsfake is not installed (Debian packages gpsd and gpsd-clients); the real-gpsd test cannot run";
    }
}

internal static class GpsdTestTools
{
    /// <summary>What gpsd 3.22 says first on every connection.</summary>
    public const string VersionReport = """{"class":"VERSION","release":"3.22","rev":"3.22","proto_major":3,"proto_minor":14}""";

    /// <summary>A 3D fix at the venue's start.</summary>
    public const string FixReport = """{"class":"TPV","device":"/dev/pts/1","mode":3,"lat":-38.16566,"lon":145.13239,"eph":4.5}""";

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>A TCP port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Waits for a condition that a background reader makes true, failing after the timeout.</summary>
    public static void Eventually(Func<bool> condition, TimeSpan timeout, string what)
    {
        if (!SpinWait.SpinUntil(condition, timeout)) Assert.Fail($"Still waiting after {timeout.TotalSeconds} s for {what}.");
    }

    public static string Checksummed(string body)
    {
        byte sum = 0;
        foreach (char c in body) sum ^= (byte)c;
        return "$" + body + "*" + sum.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>An NMEA log of a walk due north, one GGA and one RMC per second, from 22:00:00.</summary>
    public static List<string> WalkLog(double lat, double lon, int seconds, double degreesPerSecond, int startSecondOfDay = 22 * 3600)
    {
        var lines = new List<string>();
        for (int i = 0; i < seconds; i++)
        {
            double la = lat + i * degreesPerSecond;
            int t = startSecondOfDay + i;
            string time = $"{t / 3600 % 24:00}{t / 60 % 60:00}{t % 60:00}.00";
            string latText = Angle(la, 2), ns = la >= 0 ? "N" : "S";
            string lonText = Angle(lon, 3), ew = lon >= 0 ? "E" : "W";
            lines.Add(Checksummed($"GPGGA,{time},{latText},{ns},{lonText},{ew},1,08,0.9,10.0,M,0.0,M,,"));
            lines.Add(Checksummed($"GPRMC,{time},A,{latText},{ns},{lonText},{ew},0.5,0.0,221226,,,A"));
        }
        return lines;
    }

    private static string Angle(double value, int degreeDigits)
    {
        double a = Math.Abs(value);
        int d = (int)a;
        double m = (a - d) * 60;
        return d.ToString(new string('0', degreeDigits), CultureInfo.InvariantCulture) + m.ToString("00.000000", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A gpsfake run that replays a log once. It is stopped with SIGINT, which timeout passes on: gpsfake then
    /// stops the gpsd it started, where a kill would leave that gpsd running.
    /// </summary>
    public sealed class Gpsfake : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder errors = new();

        public Gpsfake(string logPath, int port, double cycleSeconds)
        {
            var psi = new ProcessStartInfo("timeout")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-s", "INT", "-k", "2", "60", "gpsfake", "-1", "-p", "-l", "-c", cycleSeconds.ToString(CultureInfo.InvariantCulture), "-P", port.ToString(CultureInfo.InvariantCulture), logPath })
            {
                psi.ArgumentList.Add(a);
            }
            process = Process.Start(psi) ?? throw new InvalidOperationException("gpsfake did not start");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                lock (errors) errors.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Errors
        {
            get
            {
                lock (errors) return errors.ToString();
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                using (var interrupt = Process.Start("kill", ["-INT", process.Id.ToString(CultureInfo.InvariantCulture)]))
                {
                    interrupt.WaitForExit(5000);
                }
                if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            }
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}
