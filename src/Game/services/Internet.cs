using System;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Confirms the first answer with a real request: fetches the probe page when created and every 20 s of
/// unpaused game time after that. The request runs off the frame loop; its outcome comes back on the main thread.
/// </summary>
public class Internet : Behaviour
{
    /// <summary>The probe's own copy of its last result.</summary>
    public static bool IsAvailable;

    public bool checkInternetAtInterval = true;
    public float checkInterval = 20f;
    public float time;
    public bool check;

    internal static void ResetStatics()
    {
        IsAvailable = false;
        InternetManager.ResetStatics();
    }

    protected override void Awake() => InternetManager.Start();

    protected override void Start() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        if (checkInternetAtInterval)
        {
            time += Time.deltaTime;
            if (time > checkInterval)
            {
                check = true;
                time = 0f;
            }
        }
        if (check)
        {
            check = false;
            InternetManager.Start();
        }
    }

    public static class InternetManager
    {
        /// <summary>Of the probe page's body only this much is read; the rest is not wanted.</summary>
        public const int MaxBodyBytes = 64 * 1024;

        private static HttpClient? _client;
        private static bool _offNoted;

        /// <summary>One client for every probe; each request carries its own time-out.</summary>
        public static HttpClient client => _client ??= new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = Connect,
            // The answer must come from the probe address itself: a captive portal's redirect to its login page
            // is not the internet, and a redirect loop must not cost dozens of requests a probe.
            AllowAutoRedirect = false,
            // A long-lived client still notices a changed network: connections are not kept for ever.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { Timeout = Timeout.InfiniteTimeSpan };

        /// <summary>How a host name becomes addresses: the system's resolver (tests answer from a table instead).</summary>
        internal static Func<string, CancellationToken, Task<IPAddress[]>> resolve = DefaultResolve;

        private static Task<IPAddress[]> DefaultResolve(string host, CancellationToken cancel) => Dns.GetHostAddressesAsync(host, cancel);

        private static async ValueTask<System.IO.Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancel)
        {
            var host = context.DnsEndPoint.Host;
            var addresses = IPAddress.TryParse(host, out var literal) ? new[] { literal } : await resolve(host, cancel).ConfigureAwait(false);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(addresses, context.DnsEndPoint.Port, cancel).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        /// <summary>Probes that started and have not finished (for the tests and the report).</summary>
        public static int running;

        internal static void ResetStatics()
        {
            _offNoted = false;
            running = 0;
            resolve = DefaultResolve;
        }

        /// <summary>Starts a probe and lets it finish in the background; the frame goes on at once.</summary>
        internal static void Start()
        {
            // A replay asks nothing: it plays the answers its recording saw, at their frames.
            if (PlatformServices.Current.Connectivity.Replaying) return;
            var task = CheckAvailability();
            // A failure the probe does not expect is logged, never left unobserved; the flags keep their values.
            if (task.IsCompleted) { if (task.Exception is { } e) LogFault(e); }
            else if (SynchronizationContext.Current is not null)
                task.ContinueWith(static t => LogFault(t.Exception!), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.FromCurrentSynchronizationContext());
        }

        private static void LogFault(AggregateException e) => Debug.LogError("Connectivity probe failed: " + e.GetBaseException().Message);

        /// <summary>One probe; its result is the two flags and the log.</summary>
        public static async Task CheckAvailability()
        {
            var state = Device.internetReachability;
            if (state == NetworkReachability.NotReachable)
            {
                Debug.LogError("Internet service not available.");
                Report(false);
                return;
            }
            var platform = PlatformServices.Current;
            if (platform.ProbeAddress is not { } address)
            {
                if (!_offNoted)
                {
                    _offNoted = true;
                    Debug.Log("Connectivity probe off (no probe address set): the network interfaces' answer stands.");
                }
                Report(true);
                return;
            }
            bool carrier = state == NetworkReachability.ReachableViaCarrierDataNetwork;
            var timeout = platform.ProbeTimeout;
            Interlocked.Increment(ref running);
            try
            {
                using var cancel = new CancellationTokenSource(timeout);
                // No ConfigureAwait(false): what follows each wait runs on the frame loop's context.
                using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
                // Only the answer the probe asks for counts: "204 No Content" from the probe address. A login
                // page (200), a redirect or an error status all mean the internet is not there as it is.
                if (response.StatusCode != HttpStatusCode.NoContent)
                    throw new HttpRequestException(NotTheProbesAnswer(response), null, response.StatusCode);
                await DrainBody(response, cancel.Token);
                Debug.Log(carrier ? "Data Network is working properly." : "Wifi or LAN/WAN is working properly.");
                Report(true);
            }
            catch (HttpRequestException e)
            {
                Debug.LogError((carrier ? "Data Network is not working !" : "Wifi or LAN/WAN is not working.") + e.Message);
                Report(false);
            }
            catch (OperationCanceledException)
            {
                // No answer within the time-out: for the game that is no internet, until a later probe says otherwise.
                Debug.LogError((carrier ? "Data Network is not working !" : "Wifi or LAN/WAN is not working.")
                    + $"No answer within {timeout.TotalSeconds:0.#} s.");
                Report(false);
            }
            catch (Exception e) when (e is System.IO.IOException or InvalidOperationException or UriFormatException)
            {
                // Anything else leaves the flags as they were.
                Debug.LogError("Connectivity probe failed: " + e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        }

        private static string NotTheProbesAnswer(HttpResponseMessage response)
        {
            int code = (int)response.StatusCode;
            if (code is >= 300 and < 400)
                return $"The probe address answered {code} {response.ReasonPhrase}, a redirect to {response.Headers.Location?.ToString() ?? "nowhere"} (a network's login page?), not 204.";
            return $"The probe address answered {code} {response.ReasonPhrase}, not 204.";
        }

        private static async Task DrainBody(HttpResponseMessage response, CancellationToken cancel)
        {
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            var buffer = new byte[8192];
            int total = 0, n;
            while (total < MaxBodyBytes && (n = await body.ReadAsync(buffer, cancel)) > 0) total += n;
        }

        /// <summary>A probe's answer goes to the gate, which applies it at once or, in a recorded run, at the next frame.</summary>
        private static void Report(bool value) => Gate().Arrive(value);

        /// <summary>The run's connectivity gate, told how an answer reaches the game's flags.</summary>
        internal static ConnectivityGate Gate()
        {
            var gate = PlatformServices.Current.Connectivity;
            gate.Apply ??= Apply;
            gate.Current ??= static () => I_InternetConnect.isInternetAvailable;
            return gate;
        }

        /// <summary>An answer the gate lets into the run: the two flags and the log.</summary>
        internal static void Apply(bool value)
        {
            IsAvailable = value;
            I_InternetConnect.isInternetAvailable = value;
            Debug.Log("isInternetAvailable:" + (value ? "True" : "False"));
        }
    }
}
