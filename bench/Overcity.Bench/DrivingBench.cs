/*
 * Loads the city headless with a fixed seed, seats the player in the nearest awake traffic car and
 * times frames while that car is driven. Run does the setup in order: fill the traffic, choose a
 * car, board it, then hand it to LaneSteering. Each driven frame calls Apply first, so the touch
 * buttons are set before the host steps the game with them. When no car is found or boarding
 * fails, it prints an error, sets exit code 1 and reports no figure.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// The player driving a traffic car along its lane through the City's full traffic, stepped headless at
/// 60 frames per second: frame_ms is the median frame while driving.
/// </summary>
public static class DrivingBench
{
    public static void Run()
    {
        var settings = GameSettings.OnTemporaryFolder("overcity-bench-driving");
        settings.Seed = 1;
        using var session = new GameSession(settings);
        var host = session.Host;
        session.Load(CityScene.Name);

        // let the traffic fill up, then take the nearest car with a driver
        host.Step(900);
        var player = Player_Tps_Controller.tps_controller;
        var manager = AI_Manager.ai_manager_singleton;
        main_car_ai_script car = null;
        float best = float.MaxValue;
        foreach (var go in manager.all_cars_spawned)
        {
            if (go == null || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<main_car_ai_script>();
            float d = Vector3.Distance(go.Transform.Position, player.Transform.Position);
            // A car without a path is no use here, since LaneSteering reads its nodes from
            // car.path.
            if (c != null && c.path != null && d < best) { best = d; car = c; }
        }
        if (car == null)
        {
            Console.Error.WriteLine("driving: no traffic car awake");
            Environment.ExitCode = 1;
            return;
        }
        player.Transform.Position = car.car_Trigger.Transform.GetChild(1).Position;
        // drive_car takes no argument, so the trigger is set on the player before the call.
        player.object_that_hit = car.car_Trigger;
        player.drive_car();
        // Boarding may span several frames; the wait ends when check_player turns true, or after
        // 600 steps, ten seconds at 60 frames per second.
        for (int i = 0; i < 600 && !car.check_player; i++) host.Step();
        if (!car.check_player)
        {
            Console.Error.WriteLine("driving: the player did not get into the car");
            Environment.ExitCode = 1;
            return;
        }

        var steer = new LaneSteering(car);
        void Frame()
        {
            steer.Apply();
            host.Step();
        }
        for (int i = 0; i < 60; i++) Frame();
        // MedianMs makes 5 warm-up calls before its 900 timed ones, so with the 60 above the
        // counters printed next cover 965 frames.
        Measure.Print("frame_ms", Measure.MedianMs(Frame, 900), "ms");
        Console.WriteLine($"moving frames: {steer.Moving} of {steer.Frames}, times stuck and backed out: {steer.Unstuck}");
        int awake = manager.all_cars_spawned.Count(g => g != null && g.ActiveInHierarchy);
        Console.WriteLine($"speed: {car.car_rigidbody.Velocity.Length():0.0} m/s, cars awake: {awake}, people awake: {manager.all_ai_characters_spawned.Count(g => g != null && g.ActiveInHierarchy)}, still driving: {car.check_player}");
    }

    /// <summary>Throttle held, and left or right toward the car's next lane node.</summary>
    private sealed class LaneSteering
    {
        private readonly main_car_ai_script _car;
        private int _node = -1;
        private int _slow, _backing;
        public int Moving, Frames, Unstuck;

        public LaneSteering(main_car_ai_script car) => _car = car;

        public void Apply()
        {
            float speed = _car.car_rigidbody.Velocity.Length();
            Frames++;
            if (speed > 2f) Moving++;
            // wedged against something: back out for a second, then on along the lane
            _slow = speed < 1f ? _slow + 1 : 0;
            // The 46th slow frame in a row starts the retreat. The block below already runs in
            // this same call, so Brake is held for exactly 60 calls.
            if (_slow > 45 && _backing == 0) { _backing = 60; Unstuck++; }
            if (_backing > 0)
            {
                _backing--;
                // Kept at zero while backing, so another 46 slow frames must pass before the next
                // retreat.
                _slow = 0;
                TouchControls.SetButtonFromUi("Race", false);
                TouchControls.SetButtonFromUi("Brake", true);
                TouchControls.SetButtonFromUi("Left", false);
                TouchControls.SetButtonFromUi("Right", false);
                return;
            }
            TouchControls.SetButtonFromUi("Brake", false);
            TouchControls.SetButtonFromUi("Race", true);
            var nodes = _car.path.optimized_list_of_nodes;
            // -1 means no node chosen yet. The car's currentnode is read only this once;
            // afterwards _node advances by itself and wraps at the end of the list.
            if (_node < 0) _node = (_car.currentnode + 1) % nodes.Count;
            var local = _car.Transform.InverseTransformPoint(nodes[_node].Position);
            local.Y = 0;
            // In the car's own space a negative Z lies behind it. A node passed or closer than 9
            // units gives way to the next, at most one per call.
            if (local.Length() < 9f || local.Z < 0f) _node = (_node + 1) % nodes.Count;
            local = _car.Transform.InverseTransformPoint(nodes[_node].Position);
            local.Y = 0;
            // The sine of the angle to the node, with the length floored to avoid dividing by
            // zero. A node at X 1, Z 10 gives about 0.1 and presses Right; X 0.5 gives 0.05,
            // inside the dead band, and presses neither.
            float side = local.X / MathF.Max(0.1f, local.Length());
            TouchControls.SetButtonFromUi("Right", side > 0.08f);
            TouchControls.SetButtonFromUi("Left", side < -0.08f);
        }
    }
}
