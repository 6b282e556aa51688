/*
 * Plays the online scene without a window for a set number of frames and reports the outcome as
 * one console line and an exit code. Run installs the services and the network session, then steps
 * the game loop itself, watching the session after each frame to ask for a room and to measure
 * traffic. It changes static state that other code shares, so its finally block puts the log echo
 * and autodrive flags back and shuts down what was started.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Online;
using Kestrovia.Game.Platform;
using Kestrovia.Networking;
using Kestrovia.Networking.Client;
using Kestrovia.Scenes;

namespace Kestrovia;

/// <summary>
/// <c>--headless --online</c>: the online scene without a window, in real time (the network is real): joins the first
/// open room or creates one, drives (with --autodrive the computer does), and prints one summary line at the end.
/// </summary>
public static class HeadlessOnline
{
    const double FrameSeconds = 1.0 / 60.0;
    /// <summary>
    /// 1800 frames at 60 a second are 30 seconds of play.
    /// </summary>
    const long DefaultFrames = 1800;
    /// <summary>With nobody's room listed this long after connecting, this copy opens one.</summary>
    const double WaitForRoomsSeconds = 1.0;

    public static int Run(CommandLine options)
    {
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        AudioSystem.Initialize(silent: true);
        Application.ResetQuit();
        var loop = new GameLoop(new HeadlessPlatform(FrameSeconds));
        GameServices.Install(loop);
        // Stays null when --connect is absent or cannot be parsed; InstallNetwork then uses this
        // machine's own server, started inside the game if none answers.
        ServerAddress? server = null;
        if (options.Connect != null && ServerAddress.TryParse(options.Connect, out var a)) server = a;
        // Has to come before SetScene, because it hooks SceneLoaded to give the scene the pump
        // that polls the session.
        var session = GameServices.InstallNetwork(loop, server, options.Port);
        bool previous = OnlineScene.Autodrive;
        OnlineScene.Autodrive = options.Autodrive;
        try
        {
            var scene = SceneCatalog.Build(OnlineScene.Name);
            if (scene == null) { Console.Error.WriteLine("online: the scene failed to build"); return 1; }
            foreach (var canvas in scene.FindComponents<Canvas>()) canvas.SceneObject.SetActive(false);
            loop.SetScene(scene);

            long frames = options.Frames ?? DefaultFrames;
            var clock = Stopwatch.StartNew();
            // NaN marks a moment that has not come yet.
            double connectedAt = double.NaN, joinedAt = double.NaN;
            // Allows one join or create request per run; without it the request would be repeated
            // each frame until InRoom turned true.
            bool asked = false;
            int players = 0;
            long statesAtJoin = 0;
            string room = "";
            for (long i = 0; i < frames && !Application.QuitRequested; i++)
            {
                loop.RunFrame(FrameSeconds);
                double now = clock.Elapsed.TotalSeconds;
                if (session.IsConnected && double.IsNaN(connectedAt)) connectedAt = now;
                if (session.IsConnected && !session.InRoom && !asked)
                {
                    // With no match the default entry comes back, known by its null Name.
                    // Connected at 0.4 s, a room is then created on the first frame after 1.4 s.
                    var open = session.RoomList.FirstOrDefault(r => r.IsOpen && r.PlayerCount < r.MaxPlayers);
                    if (open.Name != null) { session.JoinRoom(open.Name); asked = true; }
                    else if (now - connectedAt > WaitForRoomsSeconds) { session.CreateRoom(RoomLobby.NewRoomName(), new RoomOptions { MaxPlayers = 5 }); asked = true; }
                }
                if (session.InRoom && double.IsNaN(joinedAt)) { joinedAt = now; statesAtJoin = session.StatesReceived; room = session.CurrentRoom?.Name ?? ""; }
                if (session.InRoom) players = Math.Max(players, session.Players.Count);
                // Real time: the next frame starts when its moment comes.
                double wait = (i + 1) * FrameSeconds - clock.Elapsed.TotalSeconds;
                // The wait is measured from the start, not from the last frame, so a late frame is
                // made up by the next ones running without sleep.
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            double inRoom = double.IsNaN(joinedAt) ? 0 : clock.Elapsed.TotalSeconds - joinedAt;
            // Only states since joining count: 20 at the join and 620 after 30 s give 20.0/s.
            double rate = inRoom > 0 ? (session.StatesReceived - statesAtJoin) / inRoom : 0;
            var inv = CultureInfo.InvariantCulture;
            string state = session.DetailedState;
            session.LeaveRoom();
            // One more frame lets the pump poll the session after the request to leave.
            loop.RunFrame(FrameSeconds);
            if (room.Length == 0)
            {
                Console.Error.WriteLine($"online: never joined a room ({state})");
                return 1;
            }
            Console.WriteLine($"online: room {room}, players {players.ToString(inv)}, remote cars seen {session.RemoteCarsSeen.ToString(inv)}, " +
                              $"states received {rate.ToString("0.0", inv)}/s, interpolation delay {session.InterpolationDelayMs.ToString("0", inv)} ms");
            return 0;
        }
        finally
        {
            OnlineScene.Autodrive = previous;
            loop.Shutdown();
            GameServices.ShutdownNetwork();
            AudioSystem.Shutdown();
            Log.EchoToConsole = echo;
        }
    }
}
