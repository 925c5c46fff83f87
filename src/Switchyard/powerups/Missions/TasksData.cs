using System.Text.Json.Nodes;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>Mission data that cannot be used; the message names the file and the place in it.</summary>
public sealed class MissionDataException : FormatException
{
    public MissionDataException(string file, string place, string problem)
        : base(place.Length > 0 ? $"{file}: {place}: {problem}" : $"{file}: {problem}")
    {
        File = file; Place = place; Problem = problem;
    }

    public string File { get; }
    public string Place { get; }
    public string Problem { get; }
}

/// <summary>The mission sets and templates as read from the three files.</summary>
public sealed class TasksCatalogue
{
    public const int SetSize = 3;

    public Dictionary<TaskType, TaskTemplate> taskTemplates { get; init; } = new();
    /// <summary>Sets played in a cycle once the storyline is done.</summary>
    public Task[][] repeatableTasks { get; init; } = Array.Empty<Task[]>();
    /// <summary>The storyline sets, played once in order.</summary>
    public Task[][] singleuseTasks { get; init; } = Array.Empty<Task[]>();

    public static readonly TasksCatalogue Empty = new();

    /// <summary>
    /// Reads a set file: a JSON array of strings, each a JSON array of at least three strings, each a mission.
    /// Only the first three missions of a set are used.
    /// </summary>
    public static Task[][] ParseSets(string text, string file)
    {
        JsonArray sets;
        try { sets = MissionJson.ParseArray(text); }
        catch (FormatException e) { throw new MissionDataException(file, "", e.Message); }
        var result = new Task[sets.Count][];
        for (int s = 0; s < sets.Count; s++)
        {
            string setPlace = $"set {s + 1}";
            JsonArray missions;
            try { missions = MissionJson.ParseArray(MissionJson.String(sets[s], "the set")); }
            catch (FormatException e) { throw new MissionDataException(file, setPlace, e.Message); }
            if (missions.Count < SetSize)
                throw new MissionDataException(file, setPlace, $"holds {missions.Count} missions; a set needs {SetSize}");
            var set = new Task[SetSize];
            for (int m = 0; m < SetSize; m++)
            {
                string place = $"{setPlace}, mission {m + 1}";
                try { set[m] = Task.Parse(MissionJson.String(missions[m], "the mission")); }
                catch (FormatException e) { throw new MissionDataException(file, place, e.Message); }
                if (set[m].type == TaskType.none) throw new MissionDataException(file, place, "has no type");
                if (set[m].aim < 1) throw new MissionDataException(file, place, $"goal {set[m].aim}: a goal must be 1 or more, or the mission is done before it starts");
            }
            result[s] = set;
        }
        return result;
    }

    /// <summary>Reads the template file: an object of TaskType names, each value a JSON string holding the template.</summary>
    public static Dictionary<TaskType, TaskTemplate> ParseTemplates(string text, string file)
    {
        JsonObject obj;
        try { obj = MissionJson.ParseObject(text); }
        catch (FormatException e) { throw new MissionDataException(file, "", e.Message); }
        var result = new Dictionary<TaskType, TaskTemplate>();
        foreach (var (name, value) in obj)
        {
            TaskType type;
            TaskTemplate template;
            try
            {
                type = MissionJson.EnumMember<TaskType>(JsonValue.Create(name), "the member name");
                template = TaskTemplate.Parse(MissionJson.String(value, "the template"));
            }
            catch (FormatException e) { throw new MissionDataException(file, name, e.Message); }
            // "At most" over many runs has no moment to be judged: it would sit complete from the first report and
            // finish without a word as soon as the total went over the goal. Only a run's end can judge it.
            if (template.completeIfLess && !template.singleRun)
                throw new MissionDataException(file, name, "completeIfLess needs singleRun: an \"at most\" mission counted over many runs can never be judged and would complete silently");
            if (template.completeIfLess && template.completeIfEqual)
                throw new MissionDataException(file, name, "completeIfLess and completeIfEqual cannot both be set");
            result[type] = template;
        }
        return result;
    }

    /// <summary>Every mission of every set has a template; at least one repeatable set exists so the cycle never ends.</summary>
    public void CheckComplete(string storyFile, string repeatFile)
    {
        if (repeatableTasks.Length == 0)
            throw new MissionDataException(repeatFile, "", "holds no set: after the storyline there would be nothing to play");
        CheckTemplates(singleuseTasks, storyFile);
        CheckTemplates(repeatableTasks, repeatFile);
    }

    private void CheckTemplates(Task[][] sets, string file)
    {
        for (int s = 0; s < sets.Length; s++)
            for (int m = 0; m < sets[s].Length; m++)
                if (!taskTemplates.ContainsKey(sets[s][m].type))
                    throw new MissionDataException(file, $"set {s + 1}, mission {m + 1}", $"type {sets[s][m].type} has no template in {TasksData.TemplatesResource}");
    }
}

/// <summary>The mission catalogue loaded at start-up from "Text/Task/".</summary>
public static class TasksData
{
    public const string Folder = "Text/Task/";
    public const string RepeatableResource = Folder + "repeatableTasks";
    public const string StorylineResource = Folder + "storylineTasks";
    public const string TemplatesResource = Folder + "taskTemplates";

    public static TasksCatalogue Current { get; private set; } = TasksCatalogue.Empty;

    /// <summary>Back to no missions (tests: a start-up in one must not put missions in force in the next).</summary>
    internal static void Unload() => Current = TasksCatalogue.Empty;

    public static Dictionary<TaskType, TaskTemplate> taskTemplates => Current.taskTemplates;
    public static Task[][] repeatableTasks => Current.repeatableTasks;
    public static Task[][] singleuseTasks => Current.singleuseTasks;

    /// <summary>
    /// Loads the three files in order: repeatable sets, storyline sets, templates. A missing file is logged and
    /// leaves its part empty; data that cannot be used throws <see cref="MissionDataException"/> naming file and place.
    /// </summary>
    public static TasksCatalogue LoadFiles()
    {
        var c = ReadFiles();
        Current = c;
        return c;
    }

    /// <summary>Reads and checks the three files without putting them in force.</summary>
    public static TasksCatalogue ReadFiles()
    {
        var repeatFile = Read(RepeatableResource, out var repeatText);
        var repeatable = repeatText != null ? TasksCatalogue.ParseSets(repeatText, repeatFile) : Array.Empty<Task[]>();
        var storyFile = Read(StorylineResource, out var storyText);
        var story = storyText != null ? TasksCatalogue.ParseSets(storyText, storyFile) : Array.Empty<Task[]>();
        var templateFile = Read(TemplatesResource, out var templateText);
        var templates = templateText != null ? TasksCatalogue.ParseTemplates(templateText, templateFile) : new Dictionary<TaskType, TaskTemplate>();
        var c = new TasksCatalogue { repeatableTasks = repeatable, singleuseTasks = story, taskTemplates = templates };
        c.CheckComplete(storyFile, repeatFile);
        return c;
    }

    /// <summary>Start-up: reads the files and hands them, with the player's profile, to the mission manager.</summary>
    public static void LoadForGame()
    {
        LoadFiles();
        var missions = TasksManager.Instance;
        missions.UseCatalogue(Current, Progress.PlayerInfo.Instance);
        // A save from before its finished set was advanced (all three complete) moves on now.
        missions.AdvanceIfSetComplete();
        var p = Progress.PlayerInfo.Instance;
        Log.Info($"Missions: {missions.taskSetStoryCount} storyline and {missions.taskSetCount - missions.taskSetStoryCount} repeatable sets; on set {missions.currentTaskSet + 1} at {p.GetCurrentTaskProgress(0)}, {p.GetCurrentTaskProgress(1)}, {p.GetCurrentTaskProgress(2)}");
    }

    /// <summary>Puts a catalogue in force (tests, tools).</summary>
    public static void Use(TasksCatalogue catalogue) => Current = catalogue;

    private static string Read(string resource, out string? text)
    {
        var path = Resources.Locate(resource);
        if (path == null)
        {
            Log.Error("The file is not exist. " + resource);
            text = null;
            return resource;
        }
        text = File.ReadAllText(path);
        return path;
    }

    // ---- the authors' writers: the same formats as the readers ----

    public static string SaveDyadicArray(Task[][] sets)
    {
        var file = new JsonArray();
        foreach (var set in sets)
        {
            var inner = new JsonArray();
            foreach (var t in set) inner.Add(Task.ToJson(t));
            file.Add(inner.ToJsonString());
        }
        return file.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    public static string SaveTemplates(Dictionary<TaskType, TaskTemplate> templates)
    {
        var file = new JsonObject();
        foreach (var (type, t) in templates) file[type.ToString()] = TaskTemplate.ToJson(t);
        return file.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }
}
