/*
 * Gives message tests an object whose members hold recognisable values, so that a field lost or
 * swapped on the wire shows up in the bytes. Fill walks the public fields and then the writable
 * properties by reflection, and asks ValueFor for a value by type, name and a running number. The
 * number rises with each filled member, so neighbours of the same type mostly differ. No clock or
 * random source is used, so the same class and seed give the same content.
 */
using System.Reflection;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using TownTimer = Qel.TownGame.Messages.Timer;

namespace Velmora.Service.Tests.Town;

/// <summary>Fills every public field and settable property of a message with a value other than its default.</summary>
internal static class MessageFiller
{
    // Texts carried as their decoded bytes must be Base64.
    private static readonly HashSet<string> Base64Members = new() { "Inventory", "DuzavizsEncoded", "HouseEncoded", "Encoded" };

    public static T Fill<T>(T target, int seed = 1) where T : class
    {
        int n = seed;
        foreach (FieldInfo field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The key selects the class when a frame is read, so overwriting it would make the
            // message unreadable. Fields marked readonly keep what the constructor gave them.
            if (field.Name == nameof(TownMessage.Key) || field.IsInitOnly)
            {
                continue;
            }

            field.SetValue(target, ValueFor(field.FieldType, field.Name, n++));
        }

        foreach (PropertyInfo property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments and cannot be set this way. ValueFor has no case for an
            // enum, so PvPInviteType, or a flags property such as DataTypes, would end in its
            // exception if it were let through.
            if (property.CanWrite && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0 && property.PropertyType != typeof(PvPInviteType)
                && !property.Name.EndsWith("Types", StringComparison.Ordinal) && property.Name != "Status")
            {
                property.SetValue(target, ValueFor(property.PropertyType, property.Name, n++));
            }
        }

        return target;
    }

    private static object? ValueFor(Type type, string name, int n)
    {
        // Reflection accepts a boxed T for a T? member, so a nullable gets the value of its inner
        // type and is never left null.
        Type? inner = Nullable.GetUnderlyingType(type);
        if (inner != null)
        {
            return ValueFor(inner, name, n);
        }

        // Three bytes make four Base64 characters without padding: n = 1 gives bytes 1, 2, 3 and
        // the text "AQID".
        if (type == typeof(string)) return Base64Members.Contains(name) ? Convert.ToBase64String(new[] { (byte)n, (byte)(n + 1), (byte)(n + 2) }) : "text " + name;
        if (type == typeof(bool)) return true;
        if (type == typeof(byte)) return (byte)(n + 2);
        if (type == typeof(ushort)) return (ushort)(n + 300);
        if (type == typeof(int)) return n * 1000 + 7;
        if (type == typeof(uint)) return (uint)(n * 3 + 1);
        if (type == typeof(long)) return 1_000_000_000_000L + n;
        if (type == typeof(float)) return n + 0.25f;
        if (type == typeof(Guid)) return new Guid(n, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11);
        if (type == typeof(DateTime)) return new DateTime(2026, 12, 26, 1, 2, n % 60, DateTimeKind.Utc);
        if (type == typeof(int[])) return new[] { n, n + 1, -n };
        if (type == typeof(long[])) return new[] { 10L + n, 20L + n };
        if (type == typeof(byte[])) return new byte[] { 1, 2, (byte)n };
        if (type == typeof(Vec3)) return new Vec3(n, n + 0.5f, -n);
        // The timer is stopped, so its remaining time does not move between two encodings of one
        // message.
        if (type == typeof(TownTimer)) return new TownTimer(0.5f, n, false);
        if (type == typeof(PlayerMovement)) return new PlayerMovement(n, "area " + n, new Vec3(1, 2, 3), new Vec3(0, 1, 0), 4.5f);
        if (type == typeof(InventoryModel)) return new InventoryModel(Convert.ToBase64String(new byte[] { 9, 8, (byte)n }), 4, n, 1, 2, 3, 4, 5);
        if (type == typeof(PlayerDataModel)) return new PlayerDataModel(n, 10, 11, 12, "AQID", "AAAAAQ==");
        if (type == typeof(UserDisplay)) return new UserDisplay("user" + n, "avatar" + n, "http://h/" + n);
        if (type == typeof(UserVevodUvezDisplay)) return new UserVevodUvezDisplay("user" + n, "avatar", "url", 77 + n, 5);
        if (type == typeof(UserVevodUvezDisplay_V2)) return new UserVevodUvezDisplay_V2("user" + n, "avatar", "url", 88 + n, 6, 2);
        if (type == typeof(PvPInvitePayload)) return new PvPInvitePayload(new Guid(n, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), "title", "message", "avatar", "head", "full", 1, "payload");
        // A member of a new type stops the test here until a value is added above; skipping it
        // would leave the field untested.
        throw new InvalidOperationException($"No test value for {type.Name} {name}");
    }
}
