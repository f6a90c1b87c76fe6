using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// Writes a script's fields as JSON: plain values as they are, scene objects and attachments as their
/// object's name and active flag (so nothing loops), labels as their text, records as objects.
/// Only the scene's own data is walked: engine internals (physics bodies and shapes, worlds, hosts,
/// systems) are written as their type's name and meshes as a one-line summary, and the answer is
/// bounded in depth, items per list and values in all, so a big collider never fills memory.
/// </summary>
internal static class FieldInspector
{
    private const int MaxDepth = 6;

    /// <summary>Items written of one list or dictionary; the rest become one "… N more" entry.</summary>
    public const int MaxItems = 256;

    /// <summary>Values written in one answer; past this every value is "…".</summary>
    public const int MaxValues = 20_000;

    private static readonly Assembly PlatformAssembly = typeof(FieldInspector).Assembly;
    private static readonly Assembly PhysicsAssembly = typeof(Jitter2.World).Assembly;
    private const BindingFlags AllFields = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                           BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void WriteFields(Utf8JsonWriter w, object instance)
    {
        var budget = new Budget();
        w.WriteStartObject();
        var seen = new HashSet<string>();
        // Most derived first; the platform's own base classes hold nothing the game named.
        for (var t = instance.GetType(); t is not null && t != typeof(Script) && t != typeof(Attachment) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(AllFields))
            {
                if (f.IsLiteral) continue;
                string name = CodeName(f);
                if (!seen.Add(name)) continue;
                w.WritePropertyName(name);
                object? value;
                try { value = f.GetValue(f.IsStatic ? null : instance); }
                catch (Exception e) { w.WriteStringValue($"<unreadable: {e.Message}>"); continue; }
                WriteValue(w, value, 0, budget);
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Values left to write in this answer.</summary>
    private sealed class Budget
    {
        public int Left = MaxValues;
    }

    private static string CodeName(FieldInfo f)
    {
        // Auto-properties keep their property's name.
        var n = f.Name;
        if (n.StartsWith('<') && n.IndexOf('>') is var end and > 1) return n[1..end];
        return n;
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth, Budget budget)
    {
        if (--budget.Left < 0) { w.WriteStringValue("…"); return; }
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case float f: WriteNumber(w, f); return;
            case double d: WriteNumber(w, d); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short or byte or sbyte or ushort or uint or ulong: w.WriteNumberValue(Convert.ToDecimal(value)); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: w.WriteStartArray(); WriteNumber(w, v2.X); WriteNumber(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: WriteVector(w, v3); return;
            case Quaternion q: WriteVector(w, Angles.ToEulerDegrees(q)); return;
            case SoundClip clip: w.WriteStringValue(clip.Name); return;
            case UiLabel label:
                w.WriteStartObject();
                w.WriteString("text", label.Text);
                w.WriteBoolean("active", label.Owner is { IsLive: true } && label.Enabled);
                w.WriteEndObject();
                return;
            case UiTextField field:
                w.WriteStartObject();
                w.WriteString("text", field.Text);
                w.WriteBoolean("active", field.IsLive);
                w.WriteString("name", field.Owner?.Name);
                w.WriteBoolean("interactable", field.Interactable);
                w.WriteEndObject();
                return;
            case UiControl control:
                w.WriteStartObject();
                w.WriteString("name", control.Owner?.Name);
                w.WriteBoolean("active", control.Owner is { IsLive: true });
                w.WriteBoolean("interactable", control.Interactable);
                if (control is UiToggle t) w.WriteBoolean("isOn", t.IsOn);
                if (control is UiSlider sl) { w.WritePropertyName("value"); WriteNumber(w, sl.Value); }
                w.WriteEndObject();
                return;
            case SceneObject obj: WriteObjectRef(w, obj); return;
            case Attachment att: WriteObjectRef(w, att.Owner); return;
            case Delegate del: w.WriteStringValue(del.Method.Name); return;
            case Type type: w.WriteStringValue(type.Name); return;
            case PixelImage image: w.WriteStringValue($"image {image.Width}×{image.Height}"); return;
            case MeshData mesh: w.WriteStringValue($"mesh '{mesh.Name}': {mesh.VertexCount} vertices, {mesh.Indices.Length / 3} triangles"); return;
        }
        var valueType = value.GetType();
        if (IsEngineInternal(valueType)) { w.WriteStringValue(valueType.Name); return; }
        if (depth >= MaxDepth) { w.WriteStringValue(valueType.Name); return; }
        if (value is IDictionary dict)
        {
            w.WriteStartObject();
            int n = 0;
            foreach (DictionaryEntry entry in dict)
            {
                if (n++ == MaxItems)
                {
                    w.WriteString("…", $"{dict.Count - MaxItems} more");
                    break;
                }
                w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                WriteValue(w, entry.Value, depth + 1, budget);
            }
            w.WriteEndObject();
            return;
        }
        if (value is IEnumerable seq)
        {
            w.WriteStartArray();
            int n = 0;
            foreach (var item in seq)
            {
                if (n++ == MaxItems)
                {
                    w.WriteStringValue(value is ICollection all ? $"… {all.Count - MaxItems} more" : "… more");
                    break;
                }
                WriteValue(w, item, depth + 1, budget);
            }
            w.WriteEndArray();
            return;
        }
        WriteRecord(w, value, depth, budget);
    }

    /// <summary>
    /// Types that are the engine's business, not the scene's: anything of the physics library, the
    /// platform's classes other than records and the public tuning data of maths and vehicles (so bodies,
    /// systems and the host are not), and the runtime's classes that are not collections (threads,
    /// streams, tasks). Walking them reaches whole worlds. A weak table is a cache for the whole process:
    /// what it holds depends on every other game in it and on when the collector last ran.
    /// </summary>
    private static bool IsEngineInternal(Type t)
    {
        var assembly = t.Assembly;
        if (assembly == PhysicsAssembly) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return true;
        if (t.IsValueType || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (assembly == PlatformAssembly)
        {
            if (t.GetProperty("EqualityContract", BindingFlags.Instance | BindingFlags.NonPublic) is not null) return false;
            return !(t.IsPublic && t.Namespace is "Cragmoor.Platform.Mathematics" or "Cragmoor.Platform.Vehicles");
        }
        return assembly == typeof(object).Assembly;
    }

    private static void WriteRecord(Utf8JsonWriter w, object value, int depth, Budget budget)
    {
        var type = value.GetType();
        w.WriteStartObject();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), depth + 1, budget);
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length > 0 || !p.CanRead || p.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            if (p.Name == "EqualityContract") continue;
            w.WritePropertyName(p.Name);
            object? v;
            try { v = p.GetValue(value); }
            catch { w.WriteNullValue(); continue; }
            WriteValue(w, v, depth + 1, budget);
        }
        w.WriteEndObject();
    }

    private static void WriteObjectRef(Utf8JsonWriter w, SceneObject? obj)
    {
        if (obj is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        w.WriteBoolean("active", obj.IsLive);
        w.WriteEndObject();
    }

    public static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        WriteNumber(w, v.X);
        WriteNumber(w, v.Y);
        WriteNumber(w, v.Z);
        w.WriteEndArray();
    }

    public static void WriteNumber(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void WriteNumber(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
