/*
 * Turns car looks, car states and room listings into wire bytes through WireWriter and back
 * through WireReader. Neither side tags its fields, so each write method and its read counterpart
 * must keep the same order and widths. ReadLook and ReadRoom leave the validity check to their
 * caller, while TryReadState does its own and reports it.
 */
using System.Numerics;
using Kestrovia.Game.Platform;

namespace Kestrovia.Networking.Protocol;

/// <summary>The payloads that more than one message carries: a car's look, a car's state, a room listing.</summary>
internal static class Codec
{
    /// <summary>Bytes of a state message: type, view id, then the state.</summary>
    public const int StateMessageBytes = 1 + 4 + 8 + 12 + 16 + 12 + 12 + 2 + 1 + 1 + 2 + 1 + 1;

    public static void WriteLook(WireWriter w, in NetworkCarLook look) =>
        w.Byte(Clamp(look.TemplateIndex)).Byte(Clamp(look.BodyPaint)).Byte(Clamp(look.RimPaint))
         .Byte(Clamp(look.Livery)).Byte(Clamp(look.LiveryColor)).Byte(Clamp(look.Wheel));

    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// Arguments are evaluated left to right, which matches WriteLook's order. A short message
    /// yields zeros here, so the caller must check the reader's Done.
    /// </summary>
    public static NetworkCarLook ReadLook(ref WireReader r) =>
        new(r.Byte(), r.Byte(), r.Byte(), r.Byte(), r.Byte(), r.Byte());

    public static void WriteState(WireWriter w, MessageType type, int viewId, in NetworkCarState s)
    {
        // Steer travels as a scaled short and the pedals as bytes: steer 0.5 becomes 16383.5,
        // rounds to 16384 and reads back as about 0.50002.
        w.Begin(type).Int(viewId).Double(s.Time).Vector(s.Position).Quat(s.Rotation).Vector(s.Velocity).Vector(s.AngularVelocity)
         .Short((short)Math.Clamp(MathF.Round(s.Steer * 32767f), -32767f, 32767f))
         .Byte((byte)Math.Clamp(MathF.Round(s.Throttle * 255f), 0f, 255f))
         .Byte((byte)Math.Clamp(MathF.Round(s.Brake * 255f), 0f, 255f))
         .UShort((ushort)Math.Clamp(MathF.Round(s.Rpm), 0f, 65535f))
         .SByte((sbyte)Math.Clamp(s.Gear, -1, 20))
         .Byte((byte)(s.Nitrous ? 1 : 0));
    }

    /// <summary>Reads a state after its type byte; false for anything a car cannot be (wrong length, NaN, far away, bad rotation).</summary>
    public static bool TryReadState(ReadOnlySpan<byte> message, out int viewId, out NetworkCarState s)
    {
        s = default;
        viewId = 0;
        // The fields add up to 73 bytes, type byte included; a field added to WriteState must be
        // added to that sum too.
        if (message.Length != StateMessageBytes) return false;
        var r = new WireReader(message[1..]);
        viewId = r.Int();
        s.Time = r.Double();
        s.Position = r.Vector();
        s.Rotation = r.Quat();
        s.Velocity = r.Vector();
        s.AngularVelocity = r.Vector();
        s.Steer = r.Short() / 32767f;
        s.Throttle = r.Byte() / 255f;
        s.Brake = r.Byte() / 255f;
        s.Rpm = r.UShort();
        s.Gear = r.SByte();
        byte flags = r.Byte();
        // With the length already exact, Done is false here only when a float or double was not
        // finite.
        if (!r.Done || flags > 1 || s.Gear < -1 || s.Gear > 20) return false;
        s.Nitrous = flags == 1;
        if (!Near(s.Position) || s.Velocity.Length() > 1000f || s.AngularVelocity.Length() > 1000f) return false;
        float len = s.Rotation.Length();
        // Small rounding drift is accepted and normalised away below; a zero quaternion must stop
        // here, as normalising it would give NaN.
        if (len < 0.9f || len > 1.1f) return false;
        s.Rotation = Quaternion.Normalize(s.Rotation);
        return true;
    }

    static bool Near(Vector3 p) =>
        MathF.Abs(p.X) < Limits.MaxCoordinate && MathF.Abs(p.Y) < Limits.MaxCoordinate && MathF.Abs(p.Z) < Limits.MaxCoordinate;

    public static void WriteRoom(WireWriter w, in RoomInfo room) =>
        w.String(room.Name, Limits.MaxRoomName).Byte((byte)Math.Clamp(room.PlayerCount, 0, 255)).Byte(room.MaxPlayers).Bool(room.IsOpen);

    public static RoomInfo ReadRoom(ref WireReader r) => new(r.String(Limits.MaxRoomName), r.Byte(), r.Byte(), r.Bool());
}
