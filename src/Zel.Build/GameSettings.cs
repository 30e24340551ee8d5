using System.Text.Json;
using System.Text.Json.Nodes;
using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// What game.json says about a game: its name, company, window (size, title, fullscreen, resizing, vsync,
/// minimum size, the fullscreen switch, pausing when in the background), first scene, build settings and the
/// configuration entries ("a__...") that go into the version file. A source folder's game.json and a
/// built folder's one share this format; the built copy never carries the script key.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "game.json";

    public required string Name { get; init; }
    public string Company { get; init; } = "Zel";

    private readonly string? _appId;

    /// <summary>The application's identifier at the phone's services, such as attribution ("appId"): by default
    /// "com." + company + "." + name, each in lower-case letters and digits.</summary>
    public string AppId { get => _appId ?? MadeAppId(Company, Name); init => _appId = value; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>The window's title ("window.title"); null shows the game's name.</summary>
    public string? Title { get; init; }
    public string WindowTitle => Title ?? Name;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; }
    /// <summary>The smallest size the player can make the window; 0 leaves that side free.</summary>
    public int MinWidth { get; init; }
    public int MinHeight { get; init; }
    /// <summary>Alt+Enter and F11 switch fullscreen ("window.fullscreenToggle").</summary>
    public bool FullscreenToggle { get; init; } = true;
    /// <summary>The game pauses when its window loses the focus ("window.pauseOnFocusLoss"); minimised, it always does.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>The window these settings open, at the run's size (game.json's, or the one a run asks for) and
    /// with the icon's PNG bytes (null: the desktop's default).</summary>
    public WindowSettings WindowAt(int width, int height, byte[]? icon) => new(WindowTitle, width, height)
    {
        Fullscreen = Fullscreen, Resizable = Resizable, VSync = VSync, MinWidth = MinWidth, MinHeight = MinHeight,
        FullscreenToggle = FullscreenToggle, IconPng = icon,
    };

    /// <summary>The longest window title; it is one line with no control characters.</summary>
    public const int MaxTitleLength = 200;

    private static readonly string[] WindowFields =
        ["width", "height", "title", "fullscreen", "resizable", "vsync", "minWidth", "minHeight", "fullscreenToggle", "pauseOnFocusLoss"];

    /// <summary>The scene the game starts with (the splash scene, when the game has one).</summary>
    public required string FirstScene { get; init; }

    public ScriptSettings Scripts { get; init; } = new();

    /// <summary>The window's and a player build's icon ("icon"): a PNG file, relative to the game folder; in a built
    /// folder always <see cref="BuiltIconName"/>. Null: Zel's own icon.</summary>
    public string? Icon { get; init; }

    /// <summary>The game server a player build tells the scripts of ("gameServer", HOST:PORT); development runs take
    /// theirs from <c>zel run --game-server</c> or the sample's own instead.</summary>
    public string? GameServer { get; init; }

    /// <summary>The host checks the update server at start ("checkUpdate"); off unless the game asks.</summary>
    public bool CheckUpdate { get; init; }

    /// <summary>Configuration entries for the version file, in file order; every name contains "a__".</summary>
    public IReadOnlyList<KeyValuePair<string, string>> VersionEntries { get; init; } = [];

    /// <summary>The configuration the phone's native side sends the host at start ("androidConfig": texts
    /// only), laid over the desktop stand-ins' own.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> NativeConfig { get; init; } = [];

    /// <summary>The icon's file name in a built folder.</summary>
    public const string BuiltIconName = "icon.png";

    private static readonly string[] TopLevelFields = ["name", "company", "appId", "window", "firstScene", "checkUpdate", "icon", "gameServer", "build", "version", "androidConfig"];

    /// <summary>Reads and checks a game.json; a wrong field ends in a <see cref="BuildException"/> naming the file and field.</summary>
    public static GameSettings Load(string path, string? display = null)
    {
        display ??= path;
        if (!File.Exists(path)) throw new BuildException($"{display}: file not found (every game folder needs a {FileName})");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException($"{display}: cannot be read: {e.Message}", e); }
        return Parse(text, display);
    }

    public static GameSettings Parse(string json, string source)
    {
        // A read-only document, not a node tree: this runs on every start of a game.
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (JsonException e) { throw new BuildException($"{source}: not valid JSON ({JsonErrorText.Of(e)})", e); }
        using (document) return Read(document.RootElement, source);
    }

    private static GameSettings Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BuildException($"{source}: must hold one JSON object");

        var fields = new FieldReader(root, source, "");
        fields.RejectUnknown(TopLevelFields);
        var name = fields.RequiredText("name");
        var settings = new GameSettings
        {
            Name = name,
            Company = fields.OptionalText("company") ?? "Zel",
            FirstScene = fields.RequiredText("firstScene"),
            CheckUpdate = fields.OptionalBool("checkUpdate") ?? false,
            Icon = fields.OptionalText("icon"),
            GameServer = fields.OptionalText("gameServer"),
        };
        if (settings.Icon is { } icon && !IsRelativeFileName(icon))
            throw fields.Wrong("icon", $"must name a PNG file inside the game folder, like \"icon.png\", not \"{icon}\"");
        if (settings.GameServer is { } server && !ServerAddress.IsValid(server))
            throw fields.Wrong("gameServer", $"must be HOST:PORT, like \"play.example.com:3010\" or \"[::1]:3010\", not \"{server}\"");

        if (fields.OptionalText("appId") is { } appId)
        {
            if (!IsAppId(appId))
                throw fields.Wrong("appId", $"must be a reverse-domain id such as \"com.example.racer\" (two or more parts of letters, digits, '_' or '-', each starting with a letter), not \"{appId}\"");
            settings = settings with { AppId = appId };
        }
        if (fields.OptionalObject("window") is { } window) settings = ReadWindow(window, settings);
        if (fields.OptionalObject("build") is { } build) settings = settings with { Scripts = ScriptSettings.Read(build) };
        if (fields.OptionalObject("version") is { } version) settings = settings with { VersionEntries = ReadVersionEntries(version) };
        if (fields.OptionalObject("androidConfig") is { } native)
            settings = settings with { NativeConfig = native.Object.EnumerateObject().Select(m => new KeyValuePair<string, string>(m.Name, native.RequiredText(m.Name))).ToList() };
        CheckFolderName(name, source, "name");
        CheckFolderName(settings.Company, source, "company");
        return settings;
    }

    private static GameSettings ReadWindow(FieldReader window, GameSettings settings)
    {
        window.RejectUnknown(WindowFields);
        settings = settings with
        {
            WindowWidth = window.OptionalPositiveInt("width", EngineSettings.MaxScreenSide) ?? settings.WindowWidth,
            WindowHeight = window.OptionalPositiveInt("height", EngineSettings.MaxScreenSide) ?? settings.WindowHeight,
            Title = window.OptionalText("title"),
            Fullscreen = window.OptionalBool("fullscreen") ?? settings.Fullscreen,
            Resizable = window.OptionalBool("resizable") ?? settings.Resizable,
            VSync = window.OptionalBool("vsync") ?? settings.VSync,
            MinWidth = window.OptionalPositiveInt("minWidth", EngineSettings.MaxScreenSide) ?? 0,
            MinHeight = window.OptionalPositiveInt("minHeight", EngineSettings.MaxScreenSide) ?? 0,
            FullscreenToggle = window.OptionalBool("fullscreenToggle") ?? settings.FullscreenToggle,
            PauseOnFocusLoss = window.OptionalBool("pauseOnFocusLoss") ?? settings.PauseOnFocusLoss,
        };
        if (settings.Title is { } title && (title.Trim().Length == 0 || title.Length > MaxTitleLength || title.Any(char.IsControl)))
            throw window.Wrong("title", $"must be one line of 1 to {MaxTitleLength} characters, with no control characters");
        if (settings.MinWidth > settings.WindowWidth)
            throw window.Wrong("minWidth", $"({settings.MinWidth}) is more than the window's width ({settings.WindowWidth})");
        if (settings.MinHeight > settings.WindowHeight)
            throw window.Wrong("minHeight", $"({settings.MinHeight}) is more than the window's height ({settings.WindowHeight})");
        return settings;
    }

    /// <summary>The game.json of the built folder: the same settings without the script key.</summary>
    public string ToBuiltJson()
    {
        var build = new JsonObject { ["encipherScripts"] = Scripts.Encipher };
        if (Scripts.Encipher) build["privateKeyVariable"] = Scripts.PrivateKeyVariable;
        var version = new JsonObject();
        foreach (var (k, v) in VersionEntries) version[k] = v;
        var o = new JsonObject
        {
            ["name"] = Name,
            ["company"] = Company,
            ["appId"] = AppId,
            ["window"] = WindowJson(),
            ["firstScene"] = FirstScene,
            ["checkUpdate"] = CheckUpdate,
        };
        if (Icon != null) o["icon"] = BuiltIconName;
        if (GameServer != null) o["gameServer"] = GameServer;
        o["build"] = build;
        o["version"] = version;
        if (NativeConfig.Count > 0)
        {
            var native = new JsonObject();
            foreach (var (k, v) in NativeConfig) native[k] = v;
            o["androidConfig"] = native;
        }
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private JsonObject WindowJson()
    {
        var window = new JsonObject { ["width"] = WindowWidth, ["height"] = WindowHeight };
        if (Title != null) window["title"] = Title;
        window["fullscreen"] = Fullscreen;
        window["resizable"] = Resizable;
        window["vsync"] = VSync;
        if (MinWidth > 0) window["minWidth"] = MinWidth;
        if (MinHeight > 0) window["minHeight"] = MinHeight;
        window["fullscreenToggle"] = FullscreenToggle;
        window["pauseOnFocusLoss"] = PauseOnFocusLoss;
        return window;
    }

    private static IReadOnlyList<KeyValuePair<string, string>> ReadVersionEntries(FieldReader version)
    {
        var entries = new List<KeyValuePair<string, string>>();
        foreach (var property in version.Object.EnumerateObject())
        {
            var key = property.Name;
            if (!key.Contains(VersionFile.ConfigMarker, StringComparison.Ordinal))
                throw version.Wrong(key, $"names a configuration entry, so it must contain \"{VersionFile.ConfigMarker}\"");
            var value = version.RequiredText(key);
            if (key == VersionFile.UpdateUrlKey && !value.EndsWith('/'))
                throw version.Wrong(key, "is the update server's base URL and must end with \"/\"");
            if (key == VersionFile.VersionShowKey && !VersionFile.IsVersionNumber(value))
                throw version.Wrong(key, "must be a version of three or more \".\"-separated numbers, like \"1.0.0\"");
            entries.Add(new(key, value));
        }
        return entries;
    }

    private static bool IsAppId(string id)
    {
        var parts = id.Split('.');
        return id.Length <= 150 && parts.Length >= 2
            && parts.All(p => p.Length > 0 && char.IsAsciiLetter(p[0]) && p.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'));
    }

    // Only the letters and digits of company and name, lower-cased: "My Games", "Star Racer" → com.mygames.starracer.
    private static string MadeAppId(string company, string name)
    {
        static string Part(string text, string empty)
        {
            var part = new string(text.Where(char.IsAsciiLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
            return part.Length == 0 ? empty : char.IsAsciiLetter(part[0]) ? part : "g" + part;
        }
        return $"com.{Part(company, "zel")}.{Part(name, "game")}";
    }
    // A path below the game folder, written with forward slashes; the builder checks that the file is there and inside.
    private static bool IsRelativeFileName(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains('\0') && !path.Contains(':')
        && path.Split('/').All(part => part.Length > 0 && part is not ("." or ".."));

    // Name and company become folder names of the persistent directory.
    private static void CheckFolderName(string value, string source, string field)
    {
        if (value.Length == 0 || value.Trim() != value || value is "." or ".." || value.IndexOfAny(['/', '\\', '\0', ':']) >= 0)
            throw new BuildException($"{source}: field \"{field}\" must be a plain name (no slashes, no leading or trailing spaces), not \"{value}\"");
    }
}
