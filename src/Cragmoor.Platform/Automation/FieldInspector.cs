using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// Writes a script's fields as JSON: plain values as they are, scene objects and attachments as their
/// object's name and active flag (so nothing loops), labels as their text, records as objects.
/// </summary>
internal static class FieldInspector
{
    private const int MaxDepth = 6;
    private const BindingFlags AllFields = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                           BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void WriteFields(Utf8JsonWriter w, object instance)
    {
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
                WriteValue(w, value, 0);
            }
        }
        w.WriteEndObject();
    }

    private static string CodeName(FieldInfo f)
    {
        // Auto-properties keep their property's name.
        var n = f.Name;
        if (n.StartsWith('<') && n.IndexOf('>') is var end and > 1) return n[1..end];
        return n;
    }

    public static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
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
        }
        if (depth >= MaxDepth) { w.WriteStringValue(value.ToString()); return; }
        if (value is IDictionary dict)
        {
            w.WriteStartObject();
            foreach (DictionaryEntry entry in dict)
            {
                w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                WriteValue(w, entry.Value, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (value is IEnumerable seq)
        {
            w.WriteStartArray();
            foreach (var item in seq) WriteValue(w, item, depth + 1);
            w.WriteEndArray();
            return;
        }
        WriteRecord(w, value, depth);
    }

    private static void WriteRecord(Utf8JsonWriter w, object value, int depth)
    {
        var type = value.GetType();
        w.WriteStartObject();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), depth + 1);
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length > 0 || !p.CanRead || p.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            if (p.Name == "EqualityContract") continue;
            w.WritePropertyName(p.Name);
            object? v;
            try { v = p.GetValue(value); }
            catch { w.WriteNullValue(); continue; }
            WriteValue(w, v, depth + 1);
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
