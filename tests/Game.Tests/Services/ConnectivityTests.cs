/*
 * Runs the game's connectivity probe against a loopback HTTP server and checks three results: the
 * availability flags, the captured log and the number of requests that arrived. The table test
 * works on a bare engine and pumps the main-thread queue by hand through Probe, while the other
 * tests build a ServicesWorld and step its frames to exercise the schedule. The flags, the
 * resolver and the log capture are static, so the table test resets and primes them before it
 * starts a probe.
 */
using System;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using SkylineSwing.Engine;
using Xunit;
using Debug = SkylineSwing.Engine.Debug;

namespace SkylineSwing.Game.Tests.Services;

public class ConnectivityTests
{
    /// <summary>A name the tests' resolver has never heard of: resolving it fails as a missing DNS entry does, without asking any DNS server.</summary>
    private const string UnknownHost = "no-such-host.test";

    /// <summary>
    /// The resolver is a static delegate, so this replaces it for the whole process. "localhost"
    /// gives the loopback address, and other names give a faulted task carrying HostNotFound.
    /// </summary>
    private static void ResolveLocallyOnly()
        => Internet.InternetManager.resolve = static (host, _) => host == "localhost"
            ? Task.FromResult(new[] { IPAddress.Loopback })
            : Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));

    /// <summary>One probe on an engine without a scene; the frame loop's queue is drained until it finishes.</summary>
    private static void Probe(EngineRuntime rt)
    {
        // The probe can need work run on the main thread, and with no frame loop here the drains
        // below have to do it.
        var task = Internet.InternetManager.CheckAvailability();
        var sw = Stopwatch.StartNew();
        while (!task.IsCompleted && sw.Elapsed.TotalSeconds < 10)
        {
            // The handler rethrows, so an exception handed to it ends the test.
            rt.MainThread.Drain(e => throw e);
            Thread.Sleep(1);
        }
        // The task may complete after the loop's last drain, so one more runs whatever was queued
        // in between.
        rt.MainThread.Drain(e => throw e);
        // Also fails when the ten seconds ran out, since an unfinished task is not completed
        // successfully.
        Assert.True(task.IsCompletedSuccessfully, "the probe finished cleanly");
    }

    /// <summary>
    /// Matches part of a message, so a table row can stop before text that varies, as "redirect
    /// loop" stops before the address with its port.
    /// </summary>
    private static bool Logged(string text) => Debug.CapturedEntries().Any(e => e.message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Each row gives the server's behaviour, the kind of connection the device reports, the flag
    /// expected and a part of the log. The device kind picks the wording: the same 503 is logged as
    /// "Wifi or LAN/WAN" in one row and "Data Network" in the next.
    /// </summary>
    [Theory]
    [InlineData("ok", NetworkReachability.ReachableViaLocalAreaNetwork, true, "Wifi or LAN/WAN is working properly.")]
    [InlineData("ok", NetworkReachability.ReachableViaCarrierDataNetwork, true, "Data Network is working properly.")]
    [InlineData("huge body", NetworkReachability.ReachableViaLocalAreaNetwork, false, "Wifi or LAN/WAN is not working.The probe address answered 200 OK, not 204.")]
    [InlineData("login page", NetworkReachability.ReachableViaLocalAreaNetwork, false, "Wifi or LAN/WAN is not working.The probe address answered 200 OK, not 204.")]
    [InlineData("redirect to a login page", NetworkReachability.ReachableViaLocalAreaNetwork, false, "a redirect to http://portal.example/login (a network's login page?), not 204.")]
    [InlineData("redirect loop", NetworkReachability.ReachableViaCarrierDataNetwork, false, "Data Network is not working !The probe address answered 302 Found, a redirect to")]
    [InlineData("error status", NetworkReachability.ReachableViaLocalAreaNetwork, false, "Wifi or LAN/WAN is not working.The probe address answered 503 Service Unavailable, not 204.")]
    [InlineData("error status", NetworkReachability.ReachableViaCarrierDataNetwork, false, "Data Network is not working !The probe address answered 503 Service Unavailable, not 204.")]
    [InlineData("refused", NetworkReachability.ReachableViaLocalAreaNetwork, false, "Wifi or LAN/WAN is not working.")]
    [InlineData("unknown name", NetworkReachability.ReachableViaLocalAreaNetwork, false, "Wifi or LAN/WAN is not working.")]
    [InlineData("silence", NetworkReachability.ReachableViaLocalAreaNetwork, false, "Wifi or LAN/WAN is not working.No answer within 0.5 s.")]
    [InlineData("ok", NetworkReachability.NotReachable, false, "Internet service not available.")]
    public void A_probe_turns_what_the_server_does_into_the_flag(string server, NetworkReachability device, bool expected, string log)
    {
        Debug.consoleEnabled = false;
        ProcessStatics.ResetAll();
        ResolveLocallyOnly();
        using var rt = new EngineRuntime();
        // "ok", "refused" and "unknown name" all fall to the 204 default. For the last two it is
        // the probe address chosen below that makes the probe fail.
        using var http = new LoopbackServer(server switch
        {
            "error status" => LoopbackServer.Status(503, "down for maintenance"),
            "login page" => LoopbackServer.Status(200, "<html><form action=/login>Sign in to the free Wi-Fi</form></html>"),
            "redirect to a login page" => ctx => { ctx.Response.Redirect("http://portal.example/login"); return Task.CompletedTask; },
            "redirect loop" => ctx => { ctx.Response.Redirect(ctx.Request.Path); return Task.CompletedTask; },
            "silence" => LoopbackServer.Silence,
            "huge body" => async ctx =>
            {
                // 64 MiB of page, far more than the probe reads.
                var chunk = new byte[64 * 1024];
                // 1024 chunks of 64 KiB make the 64 MiB. When the probe hangs up, the abort token
                // stops the loop or the write throws, and the catches let the handler end quietly.
                try { for (int i = 0; i < 1024 && !ctx.RequestAborted.IsCancellationRequested; i++) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
                catch (System.IO.IOException) { }
            },
            _ => LoopbackServer.Status(204),
        });
        rt.platform.ProbeAddress = server switch
        {
            "refused" => LoopbackServer.RefusingAddress(),
            "unknown name" => new Uri($"http://{UnknownHost}:{http.Address.Port}/"),
            _ => http.Address,
        };
        // The "silence" row's log text, "No answer within 0.5 s.", depends on this value.
        rt.platform.ProbeTimeout = TimeSpan.FromSeconds(0.5);
        rt.platform.Reachability = () => device;
        // The opposite value first, so the probe is seen to write it.
        I_InternetConnect.isInternetAvailable = !expected;
        Internet.IsAvailable = !expected;
        // Drops what the setup logged, so the checks below see only the probe's messages.
        Debug.ClearCapture();

        var sw = Stopwatch.StartNew();
        Probe(rt);

        Assert.Equal(expected, I_InternetConnect.isInternetAvailable);
        Assert.Equal(expected, Internet.IsAvailable);
        Assert.True(Logged(log), $"log has '{log}'");
        Assert.True(Logged("isInternetAvailable:" + (expected ? "True" : "False")));
        // The server in this row would answer 204, so zero requests shows that the device's report
        // alone decided.
        if (device == NetworkReachability.NotReachable) Assert.Equal(0, http.Requests);
        if (server == "huge body") Assert.True(sw.Elapsed.TotalSeconds < 5, "the probe did not read the whole body");
        if (server == "unknown name") Assert.Equal(0, http.Requests);
        // The loop row redirects to the server's own path, so following it would push the count
        // above 1.
        if (server.StartsWith("redirect", StringComparison.Ordinal)) Assert.Equal(1, http.Requests); // not followed
        ProcessStatics.ResetAll();
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "Not Reachable.", false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Reachable via Local Area Network.", true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "Reachable via carrier data network.", true)]
    public void The_first_answer_comes_from_the_machine_at_once(NetworkReachability device, string text, bool flag)
    {
        using var w = new ServicesWorld(device: device);
        var first = GameObject.Find("Internet")!.GetComponent<I_InternetConnect>()!;
        Assert.Equal(text, first.m_ReachabilityText);
        Assert.Equal(flag, I_InternetConnect.isInternetAvailable);
    }

    [Fact]
    public void Flight_mode_sends_no_request_and_each_probe_says_so()
    {
        using var http = new LoopbackServer(LoopbackServer.Status(204));
        using var w = new ServicesWorld(device: NetworkReachability.NotReachable, probe: http.Address);
        w.Seconds(45f);
        Assert.False(I_InternetConnect.isInternetAvailable);
        // With twenty seconds between probes, 45 s holds three: at creation, at 20 s and at 40 s.
        Assert.Equal(3, Debug.CapturedEntries().Count(e => e.message == "Internet service not available."));
        Assert.Equal(0, http.Requests);
    }

    /// <summary>A server that starts answering again: the flag follows at the next scheduled probe.</summary>
    [Fact]
    public void Connectivity_coming_back_shows_at_the_next_probe_twenty_seconds_of_game_time_later()
    {
        using var http = new LoopbackServer(LoopbackServer.Status(503));
        using var w = new ServicesWorld(probe: http.Address);
        var probe = GameObject.Find("Internet")!.GetComponent<Internet>()!;
        // The request count rises before the answer is handled, so this also waits until no probe
        // is running before the flag is read.
        w.Until(() => http.Requests == 1 && Internet.InternetManager.running == 0, "the probe at creation");
        w.Step();
        Assert.False(I_InternetConnect.isInternetAvailable);

        http.Handler = LoopbackServer.Status(204);
        // Stops 0.1 s short of the next probe: with an interval of 20 and a timer at 0.5, it runs
        // 19.4 s. The 0.2 s further down then crosses the mark.
        w.Seconds(probe.checkInterval - probe.time - 0.1f);
        Assert.Equal(1, http.Requests);
        Assert.False(I_InternetConnect.isInternetAvailable);
        w.Seconds(0.2f);
        // The answer comes over a real socket, so the flag is waited for, not expected at a fixed
        // frame.
        w.Until(() => I_InternetConnect.isInternetAvailable, "the flag to come back");
        Assert.Equal(2, http.Requests);
    }

    [Fact]
    public void The_schedule_stands_still_while_game_time_does_and_can_be_switched_off()
    {
        using var http = new LoopbackServer(LoopbackServer.Status(204));
        using var w = new ServicesWorld(probe: http.Address);
        var probe = GameObject.Find("Internet")!.GetComponent<Internet>()!;
        w.Until(() => http.Requests == 1, "the probe at creation");

        Time.timeScale = 0f;
        // Longer than one interval, so a schedule that ignored the time scale would have sent a
        // second request.
        w.Seconds(30f);
        Assert.Equal(1, http.Requests);
        Time.timeScale = 1f;

        probe.checkInternetAtInterval = false;
        // Game time runs again and covers several intervals, so only the switch holds the probes
        // back.
        w.Seconds(60f);
        w.Settle();
        Assert.Equal(1, http.Requests);
    }

    [Fact]
    public void A_server_that_never_answers_leaves_the_frames_running()
    {
        using var http = new LoopbackServer(LoopbackServer.Silence);
        using var w = new ServicesWorld(probe: http.Address);
        // Far longer than the 3 s played below, so hanging probes pile up instead of timing out.
        w.Runtime.platform.ProbeTimeout = TimeSpan.FromSeconds(30);
        var probe = GameObject.Find("Internet")!.GetComponent<Internet>()!;
        probe.checkInterval = 0.5f;
        int frame0 = w.Runtime.FrameCount;
        // Several probes hang at once while the game plays on: nothing waits for them.
        w.Seconds(3f);
        Assert.True(Internet.InternetManager.running >= 3);
        // Three seconds at 60 frames a second are 180 frames; the exact count shows that the
        // pending probes cost none.
        Assert.Equal(frame0 + 180, w.Runtime.FrameCount);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }
}
