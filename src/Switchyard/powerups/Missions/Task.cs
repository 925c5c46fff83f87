using System.Text.Json;
using System.Text.Json.Nodes;

namespace Switchyard.Powerups;

/// <summary>One mission of a set: what kind, and its goal.</summary>
public sealed class Task
{
    public TaskType type { get; }
    /// <summary>The goal: a count, points, seconds or coins.</summary>
    public int aim { get; }

    public Task() { }
    public Task(TaskType type, int aim) { this.type = type; this.aim = aim; }

    /// <summary>Reads {"type": name, "goal": n}; an absent member leaves none or 0. Bad data throws <see cref="FormatException"/>.</summary>
    public static Task Parse(string json)
    {
        var obj = MissionJson.ParseObject(json);
        var kind = obj.TryGetPropertyValue("type", out var type) ? MissionJson.EnumMember<TaskType>(type, "type") : default;
        int aim = obj.TryGetPropertyValue("goal", out var goal) ? MissionJson.Int(goal, "goal") : 0;
        return new Task(kind, aim);
    }

    public static string ToJson(Task task)
        => new JsonObject { ["type"] = task.type.ToString(), ["goal"] = task.aim }.ToJsonString();

    public override string ToString() => $"{type} {aim}";
}

/// <summary>How one kind of mission counts: its target, its texts and its flags.</summary>
public sealed class TaskTemplate
{
    /// <summary>Locale keys of the long text (mission list) and the short one (completion banner), goal as "{0}".</summary>
    public string description { get; init; } = "";
    public string descriptionSingle { get; init; } = "";
    public string ultraShortDescription { get; init; } = "";
    public string ultraShortDescriptionSingle { get; init; } = "";
    public TaskTarget taskTarget { get; init; }
    /// <summary>Counts within one run, from 0 in every run.</summary>
    public bool singleRun { get; init; }
    /// <summary>Completes when a report leaves the run's total at or below the goal (an "at most" mission).</summary>
    public bool completeIfLess { get; init; }
    /// <summary>Completes only when the total hits the goal exactly.</summary>
    public bool completeIfEqual { get; init; }

    public static TaskTemplate Parse(string json)
    {
        var obj = MissionJson.ParseObject(json);
        return new TaskTemplate
        {
            description = MissionJson.OptionalString(obj, "description"),
            descriptionSingle = MissionJson.OptionalString(obj, "descriptionSingle"),
            ultraShortDescription = MissionJson.OptionalString(obj, "ultraShortDescription"),
            ultraShortDescriptionSingle = MissionJson.OptionalString(obj, "ultraShortDescriptionSingle"),
            singleRun = MissionJson.OptionalBool(obj, "singleRun"),
            completeIfLess = MissionJson.OptionalBool(obj, "completeIfLess"),
            completeIfEqual = MissionJson.OptionalBool(obj, "completeIfEqual"),
            taskTarget = obj.TryGetPropertyValue("taskTarget", out var target) ? MissionJson.EnumMember<TaskTarget>(target, "taskTarget") : default,
        };
    }

    public static string ToJson(TaskTemplate t) => new JsonObject
    {
        ["description"] = t.description,
        ["descriptionSingle"] = t.descriptionSingle,
        ["ultraShortDescription"] = t.ultraShortDescription,
        ["ultraShortDescriptionSingle"] = t.ultraShortDescriptionSingle,
        ["taskTarget"] = t.taskTarget.ToString(),
        ["singleRun"] = t.singleRun,
        ["completeIfLess"] = t.completeIfLess,
        ["completeIfEqual"] = t.completeIfEqual,
    }.ToJsonString();

    /// <summary>The key of the long text for this goal.</summary>
    public string DescriptionKey(int aim) => aim == 1 && descriptionSingle.Length > 0 ? descriptionSingle : description;

    /// <summary>The key of the short text for this goal.</summary>
    public string ShortDescriptionKey(int aim) => aim == 1 && ultraShortDescriptionSingle.Length > 0 ? ultraShortDescriptionSingle : ultraShortDescription;
}

/// <summary>One current mission as the screens see it.</summary>
public struct TaskInfo
{
    public Task task { get; private set; }
    public TaskTemplate template { get; private set; }
    /// <summary>Stored progress, or the current run's for an unfinished single-run mission during a run.</summary>
    public int progress { get; private set; }
    public bool complete { get; private set; }

    // Filled in place by the mission manager, so the screens' lookups allocate nothing.
    internal void Set(Task task, TaskTemplate template, int progress, bool complete)
    {
        this.task = task;
        this.template = template;
        this.progress = progress;
        this.complete = complete;
    }
}

/// <summary>The small JSON reading the mission files need, with messages that say what was wrong.</summary>
internal static class MissionJson
{
    public static JsonObject ParseObject(string json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message); }
        return node as JsonObject ?? throw new FormatException("expected a JSON object, found " + Kind(node));
    }

    public static JsonArray ParseArray(string json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message); }
        return node as JsonArray ?? throw new FormatException("expected a JSON array, found " + Kind(node));
    }

    public static string String(JsonNode? node, string what)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new FormatException($"{what} must be a JSON string, found {Kind(node)}");
    }

    public static int Int(JsonNode? node, string what)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) return i;
        if (node is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue(out double x) && x == Math.Floor(x) && x >= int.MinValue && x <= int.MaxValue)
            return (int)x;
        throw new FormatException($"{what} must be a whole number, found {Kind(node)} {node?.ToJsonString()}");
    }

    public static T EnumMember<T>(JsonNode? node, string what) where T : struct, Enum
    {
        var name = String(node, what);
        // Member names only: a number or a different case is not a name.
        if (Enum.TryParse<T>(name, ignoreCase: false, out var value) && Enum.IsDefined(value) && !char.IsDigit(name.Length > 0 ? name[0] : '0') && value.ToString() == name)
            return value;
        throw new FormatException($"{what} \"{name}\" is not a member of {typeof(T).Name}");
    }

    public static string OptionalString(JsonObject obj, string member)
        => obj.TryGetPropertyValue(member, out var n) ? String(n, member) : "";

    public static bool OptionalBool(JsonObject obj, string member)
    {
        if (!obj.TryGetPropertyValue(member, out var n)) return false;
        if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw new FormatException($"{member} must be true or false, found {Kind(n)}");
    }

    public static string Kind(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "a value",
        },
        _ => "a value",
    };
}
