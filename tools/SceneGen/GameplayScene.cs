using System.Numerics;
using System.Text.Json.Nodes;
using static Longshot.SceneGen.Ui;

namespace Longshot.SceneGen;

/// <summary>
/// The parts every gameplay scene shares: the game state, the player's rig and display, the three
/// in-mission screens, the fade, and one mission object per mission with its script, intro and
/// enemy groups. The location brings the air, the dressing and the missions.
/// </summary>
public static class GameplayScene
{
    /// <summary>
    /// Rig, Screens and ScoreObject are top-level, so name and path are one string and the constant
    /// itself names the node. The deeper paths are spelled a second time as literals where the node
    /// is made, such as new Node("Hud") or Panel("Pause", ...), and both spellings have to change
    /// together.
    /// </summary>
    public const string Rig = "Player";
    public const string Hud = "Player/Hud";
    public const string Body = "Player/Body";
    public const string Eye = "Player/Eye";
    public const string Screens = "Screens";
    public const string PausePanel = "Screens/Pause";
    public const string GameOverPanel = "Screens/GameOver";
    public const string CompletePanel = "Screens/Complete";
    public const string ScoreObject = "Score";

    /// <summary>
    /// Has to agree with the Missions parent made in Build and the node name given in
    /// MissionObject: 3 gives Missions/Mission3.
    /// </summary>
    public static string MissionPath(int number) => $"Missions/Mission{number}";

    /// <summary>The stored setting with a mission's best stars, e.g. "GameplayCityStars3"; the mission buttons show it.</summary>
    public static string StarsKey(Location location, int number) => $"{location.SceneName}Stars{number}";

    public static JsonObject Build(Location location)
    {
        var objects = new List<Node>();
        objects.AddRange(location.Air());
        var missionPaths = location.Missions.Select(m => (object?)MissionPath(m.Number)).ToList();
        // The fade's dark moment shows the mission loading next; the screens' buttons lock once it starts.
        objects.Add(new Node("Fade").With("fadeing", ("fadingin", "black")).With("FadeCard", ("missions", missionPaths)).With("FadeLock"));
        objects.Add(GameState(location));
        objects.Add(new Node("District").CopyOf(location.DressingTemplate));
        objects.AddRange(location.Props());
        objects.Add(new Node("Ambience").With("SoundSource", ("clip", location.AmbienceSound), ("volume", 0.55f), ("loop", true), ("playOnStart", true)));
        objects.Add(new Node("Impacts").With("ImpactEffects",
            ("concreteSound", "impact_concrete"), ("fleshSound", "impact_flesh"), ("metalSound", "impact_metal"),
            ("sandSound", "impact_sand"), ("woodSound", "impact_wood"), ("glassSound", "impact_glass")));
        objects.Add(new Node(ScoreObject).With("ScoreKeeper", ("scoreText", $"{Hud}/Score"), ("noticeText", $"{Hud}/Notice"))
            .With("ShotRecord", ("rig", Rig)));
        objects.Add(PlayerRig(location));
        // Outside the rig, so it still runs, and takes its mask down, while a screen has the rig put away.
        // A touch smaller than the screen's height, so the display's hint line below it is never under the sight picture or the reticle.
        objects.Add(new Node("Scope").With("ScopeView", ("rig", Rig), ("maskTexture", "scope_mask"), ("rangeText", $"{Hud}/Range"), ("zoomText", $"{Hud}/ZoomText"), ("scopeSize", 0.89f))
            .With("ScopeReadouts", ("rig", Rig))
            .With("BulletTrace", ("rig", Rig))
            .With("HitMarker", ("rig", Rig), ("tickSound", "hit_tick"), ("headSound", "hit_head"))
            .With("AimGuide", ("rig", Rig), ("scope", "Scope"))
            .With("SpottingScope", ("rig", Rig))
            .With("RangeCard", ("rig", Rig))
            .With("FinalShotRecorder", ("rig", Rig))
            // The screens' canvas goes away while it plays: the mission shows its complete screen again and again.
            .With("FinalShotReplay", ("recorder", "Scope"), ("watchButton", $"{CompletePanel}/Watch"), ("screen", CompletePanel), ("putAway", Screens)));
        objects.Add(InMissionScreens(location));
        // The banner stays down for the whole mission; the screens that end it make the ad calls.
        objects.Add(new Node("Ads").With("HideBanner"));
        objects.Add(new Node("Flow").With("MissionScreens",
            ("gamePlay", Hud), ("pauseScreen", Screens), ("pausePanel", PausePanel),
            ("gameOverPanel", GameOverPanel), ("completePanel", CompletePanel), ("screenView", "ScreenView"), ("playerView", Eye), ("fadeCard", "Fade"))
            .With("IntroHurry", ("missions", missionPaths), ("pausePanel", PausePanel)));
        objects.Add(new Node("ScreenView").Inactive().With("Camera", ("fieldOfView", 60), ("nearClip", 0.05f), ("farClip", 2500)));
        var missions = new Node("Missions");
        var blocked = new List<string>();
        foreach (var mission in location.Missions) missions.Add(MissionObject(location, mission, blocked));
        if (blocked.Count > 0) throw new InvalidOperationException(string.Join("\n", blocked));
        objects.Add(missions);
        return new JsonObject { ["objects"] = new JsonArray(objects.Select(o => (JsonNode)o.ToJson()).ToArray()) };
    }

    /// <summary>
    /// A path's place in levels follows the order of location.Missions, while the path itself uses
    /// the mission's own Number. The two agree only if the location lists its missions in number
    /// order.
    /// </summary>
    private static Node GameState(Location location) =>
        new Node("GameState")
            .With("KillCount")
            .With("StartLocation", ("location", location.Code))
            .With(location.ChooserClass, ("levels", location.Missions.Select(m => (object?)MissionPath(m.Number)).ToList()));

    // ----- the player -----

    /// <summary>The rig stands where the first mission puts it; every mission script moves it to its own firing position.</summary>
    private static Node PlayerRig(Location location)
    {
        var first = location.Missions[0];
        var rig = new Node(Rig).Tagged("Player").Inactive().At(first.FiringPosition)
            .With("SniperRig",
                ("view", Eye), ("rifles", new List<object?> { $"{Eye}/Marksman", $"{Eye}/Heavy", $"{Eye}/Carbine" }),
                ("activeRifle", 0), ("zoomLevel", 0), ("sensitivity", 0.12f), ("startPitch", -4f),
                ("pitchMin", -40f), ("releaseKey", "Tab"),
                ("ammoText", $"{Hud}/Ammo"), ("rifleText", $"{Hud}/RifleName"), ("breathBar", $"{Hud}/BreathBack/BreathBar"), ("sound", Rig))
            .With("SoundSource", ("volume", 0.9f))
            .With("RigPreferences");
        rig.Add(new Node("Eye").At(0, 1.55f, 0)
            .With("Camera", ("fieldOfView", 60), ("nearClip", 0.05f), ("farClip", 2500))
            .With("SoundListener")
            .Holding(
                new Node("Marksman").CopyOf("RifleMarksman").At(0.19f, -0.2f, 0.47f),
                new Node("Heavy").CopyOf("RifleHeavy").At(0.19f, -0.2f, 0.47f),
                new Node("Carbine").CopyOf("RifleCarbine").At(0.19f, -0.2f, 0.47f)));
        // What enemy bullets strike: the kneeling shooter, head and shoulders over the parapet.
        rig.Add(new Node("Body").Tagged("Player").At(0, 0.9f, -0.1f)
            .With("CapsuleCollider", ("radius", 0.35f), ("height", 1.4f))
            .With("PlayerHealth", ("crrentHealthbar", $"{Hud}/HealthBack/HealthBar"), ("GameOverScreen", GameOverPanel))
            .With("DamageMarker", ("view", Eye), ("crackSound", "bullet_crack")));
        rig.Add(MissionDisplay(location));
        return rig;
    }

    /// <summary>The in-mission display: mission time, kills, health and pause at the top; the rifle's controls at the sides.</summary>
    private static Node MissionDisplay(Location location)
    {
        var topLeft = V(0, 0); var topRight = V(1, 0); var bottomRight = V(1, 1); var bottomLeft = V(0, 1);
        var left = V(0, 0.5f); var right = V(1, 0.5f);
        var hud = new Node("Hud")
            .With("Canvas")
            .With("GamePlay", ("PlayerCanvas", Hud), ("pauseScreen", PausePanel), ("playerSniper", Rig))
            .With("EnemiesLeft", ("missions", location.Missions.Select(m => (object?)MissionPath(m.Number)).ToList()),
                ("totals", location.Missions.Select(m => (object?)m.EnemyCount).ToList()), ("text", $"{Hud}/LeftText"), ("pips", $"{Hud}/LeftPips"))
            .With("HintLine", ("rig", Rig), ("text", $"{Hud}/HelpPlate/Help"))
            .With("TouchControls", ("controls", TouchControlPaths.Select(c => (object?)$"{Hud}/{c}").ToList()));
        hud.Holding(
            Image("TimeBack", topLeft, V(0, 0), V(20, 14), V(236, 104), Rgb.Of("#0E101280")),
            Text("TimeLabel", topLeft, V(0, 0), V(32, 18), V(80, 20), "TIME", 14, Muted, "Left"),
            Text("TimeText", topLeft, V(0, 0), V(32, 34), V(100, 36), "", 30, Ink, "Left"),
            Text("KillText", topLeft, V(0, 0), V(124, 34), V(124, 36), "", 24, Ink, "Left"),
            Text("HealthLabel", topLeft, V(0, 0), V(32, 76), V(80, 16), "HEALTH", 12, Muted, "Left"),
            // Our own count of what is left, beside the mission's kill text: the number and a pip a soldier.
            Image("LeftBack", topLeft, V(0, 0), V(264, 14), V(178, 104), Rgb.Of("#0E101280")),
            Text("LeftLabel", topLeft, V(0, 0), V(276, 18), V(120, 20), "TARGETS", 14, Muted, "Left"),
            Text("LeftText", topLeft, V(0, 0), V(276, 34), V(156, 36), "", 26, Ink, "Left"),
            Rect("LeftPips", topLeft, V(0, 0), V(278, 78), V(154, 30)));
        hud.Add(Image("HealthBack", topLeft, V(0, 0), V(32, 94), V(210, 12), Rgb.Of("#00000099")))
            .Add(new Node("HealthBar").With("UiRect", ("anchorMin", V(0, 0)), ("anchorMax", V(1, 1)), ("pivot", V(0, 0.5f)), ("size", V(0, 0)))
                .With("UiImage", ("color", Rgb.Of("#C0392BEE"))));
        hud.Holding(
            Button("PauseButton", topRight, V(1, 0), V(-20, 14), V(112, 44), "PAUSE", 18, Control, Json.Call(Hud, "PauseBtn")),
            Text("Score", topRight, V(1, 0), V(-20, 64), V(320, 40), "0", 32, Ink, "Right"),
            Text("ScoreLabel", topRight, V(1, 0), V(-20, 102), V(320, 20), "SCORE", 14, Muted, "Right"),
            Text("Notice", V(0.5f, 0), V(0.5f, 0), V(0, 84), V(760, 44), "", 34, Rgb.Of("#F3C64A"), "Center"),
            Text("Ammo", bottomRight, V(1, 1), V(-24, -18), V(300, 40), "5 / 5", 32, Ink, "Right"),
            Text("RifleName", bottomRight, V(1, 1), V(-24, -60), V(360, 26), "", 20, Muted, "Right"),
            Text("Range", V(0.5f, 0.5f), V(0.5f, 0.5f), V(150, 196), V(200, 30), "", 24, Rgb.Of("#B8F0A8"), "Center"),
            Text("ZoomText", V(0.5f, 0.5f), V(0.5f, 0.5f), V(150, 226), V(200, 26), "", 20, Rgb.Of("#B8F0A8"), "Center"));
        hud.Add(Image("BreathBack", bottomRight, V(1, 1), V(-24, -100), V(200, 8), Rgb.Of("#00000080")))
            .Add(new Node("BreathBar").With("UiRect", ("anchorMin", V(0, 0)), ("anchorMax", V(1, 1)), ("pivot", V(0, 0.5f)), ("size", V(0, 0)))
                .With("UiImage", ("color", Rgb.Of("#9FD3F0CC"))));
        hud.Holding(
            Text("BreathLabel", bottomRight, V(1, 1), V(-24, -110), V(200, 20), "BREATH", 14, Muted, "Right"),
            Button("Fire", right, V(1, 0.5f), V(-24, 110), V(132, 132), "FIRE", 26, Rgb.Of("#7A1E1499"), Json.Call(Rig, "Fire")),
            Button("ZoomIn", left, V(0, 0.5f), V(20, -150), V(64, 48), "+", 30, Control, Json.Call(Rig, "ZoomIn")),
            Button("ZoomOut", left, V(0, 0.5f), V(20, -96), V(64, 48), "-", 30, Control, Json.Call(Rig, "ZoomOut")));
        var steps = hud.Add(Rect("ZoomSteps", left, V(0, 0.5f), V(20, 16), V(64, 168))
            .With("ZoomSlider", ("rig", Rig),
                ("steps", Enumerable.Range(0, 4).Select(i => (object?)$"{Hud}/ZoomSteps/Step{i}").ToList()),
                ("labels", Enumerable.Range(0, 4).Select(i => (object?)$"{Hud}/ZoomSteps/Step{i}").ToList())));
        string[] zoomLabels = ["1x", "4x", "8x", "12x"];
        for (int i = 0; i < 4; i++)
            steps.Add(Button($"Step{i}", V(0, 0), V(0, 0), V(0, 43 * i), V(64, 38), zoomLabels[i], 18, Control, Json.Call(Rig, "SetZoomLevel", i)));
        hud.Holding(
            Button("Reload", left, V(0, 0.5f), V(20, 140), V(120, 44), "RELOAD", 18, Control, Json.Call(Rig, "Reload")),
            Button("Breath", left, V(0, 0.5f), V(20, 192), V(120, 44), "BREATH", 18, Control, Json.Call(Rig, "ToggleBreath")));
        for (int i = 0; i < 3; i++)
            hud.Add(Button($"Rifle{i + 1}", bottomLeft, V(0, 1), V(20 + 98 * i, -14), V(92, 36), $"RIFLE {i + 1}", 16, Control, Json.Call(Rig, "SelectRifle", i)));
        // On a dark plate over the scope's lower edge, where the sight picture has already narrowed to nothing.
        hud.Add(Image("HelpPlate", V(0.5f, 1), V(0.5f, 1), V(0, -8), V(620, 28), Rgb.Of("#000000B8")))
            .Add(Text("Help", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(612, 24), "", 16, Ink, "Center"));
        return hud;
    }

    /// <summary>The display's on-screen controls, which show only while the pointer is free unless the player chose otherwise.</summary>
    private static readonly string[] TouchControlPaths = ["Fire", "ZoomIn", "ZoomOut", "ZoomSteps", "Reload", "Breath", "Rifle1", "Rifle2", "Rifle3"];

    // ----- screens -----

    private static Node InMissionScreens(Location location)
    {
        var screens = new Node(Screens)
            .With("Canvas", ("sortOrder", 10))
            .With("PauseScreen", ("PlayerCanvas", Hud), ("_Pause_Screen", PausePanel), ("playerSniper", Rig));
        var pause = screens.Add(Panel("Pause", "PAUSED", null,
            ("Continue", "RESUME", Json.Call(Screens, "_Continue")),
            ("Restart", "RESTART MISSION", Json.Call(Screens, "_Restart")),
            ("SelectLevel", "SELECT LOCATION", Json.Call(Screens, "SelectLevel")),
            ("Menu", "MAIN MENU", Json.Call(Screens, "Menu"))));
        pause.Add(AssistRow(location.AtSea));
        var gameOver = screens.Add(Panel("GameOver", "MISSION FAILED", "You were taken down.",
            ("Restart", "TRY AGAIN", Json.Call(GameOverPanel, "_Restart")),
            ("SelectLevel", "SELECT LOCATION", Json.Call(GameOverPanel, "SelectLevel")),
            ("Menu", "MAIN MENU", Json.Call(GameOverPanel, "Menu"))));
        gameOver.Components.Insert(0, Json.Component("GameOver"));
        gameOver.With("callingTamberAd", TamberUnits);
        // Esc on an end screen goes back to the mission choice, as on every other screen.
        gameOver.With("BackKey", ("button", $"{GameOverPanel}/SelectLevel"));
        gameOver.With("MissionResult", ("scoreKeeper", ScoreObject), ("scoreText", $"{GameOverPanel}/ScoreText"), ("killText", $"{GameOverPanel}/KillText"));
        gameOver.With("MissionSummary", ("record", ScoreObject), ("summaryText", $"{GameOverPanel}/SummaryText"), ("starsText", $"{GameOverPanel}/StarsText"), ("assistsText", $"{GameOverPanel}/AssistsText"), ("completed", false));
        var complete = screens.Add(Panel("Complete", "MISSION COMPLETE", "Area secured.", 62,
            ("Next", "NEXT MISSION", Json.Call(CompletePanel, "Press")),
            ("Restart", "PLAY AGAIN", Json.Call(CompletePanel, "_Restart")),
            ("SelectLevel", "SELECT LOCATION", Json.Call(CompletePanel, "SelectLevel")),
            ("Menu", "MAIN MENU", Json.Call(CompletePanel, "Menu")),
            ("Watch", "WATCH THE FINAL SHOT", Json.Call("Scope", "Play"))));
        complete.Components.Insert(0, Json.Component("CompleteScreen"));
        // The way on is the one most players want: it stands out from the rest of the column.
        complete.Children.First(c => c.Name == "Next").Components.First(c => (string?)c["class"] == "UiImage")["color"] = Json.Value(Rgb.Of("#3E6B35F0"));
        // Tamber before Orvex: when both want the screen in one frame, the first to start has it.
        complete.With("callingTamberAd", TamberUnits);
        complete.With("OrvexAdsScript", OrvexUnits);
        complete.Add(Button("WatchAd", V(1, 1), V(1, 1), V(-24, -24), V(420, 44), "Watch an ad to support the game", 18, ButtonFace,
                Json.Call($"{CompletePanel}/WatchAd", "CallingOrvexAd"))
            .With("OrvexRewardedAdsButton", OrvexUnits));
        complete.With("BackKey", ("button", $"{CompletePanel}/SelectLevel"));
        complete.With("NextMission", ("missions", location.Missions.Select(m => (object?)MissionPath(m.Number)).ToList()),
            ("missionKey", location.MissionKey), ("label", $"{CompletePanel}/Next"));
        complete.With("EnterKey", ("button", $"{CompletePanel}/Next"));
        complete.With("LevelComplete1to10", Enumerable.Range(1, 10).Select(i => ($"level{i}", (object?)MissionPath(i))).ToArray());
        // The warship and the island open their next missions under keys of their own.
        if (location.Code is 3 or 4)
            complete.With("LevelCompleteWarshipIsland", ("levels", Enumerable.Range(1, 10).Select(i => (object?)MissionPath(i)).ToList()));
        complete.With("MissionResult", ("scoreKeeper", ScoreObject), ("scoreText", $"{CompletePanel}/ScoreText"), ("killText", $"{CompletePanel}/KillText"));
        complete.With("MissionSummary", ("record", ScoreObject), ("summaryText", $"{CompletePanel}/SummaryText"), ("starsText", $"{CompletePanel}/StarsText"), ("assistsText", $"{CompletePanel}/AssistsText"), ("completed", true));
        return screens;
    }

    /// <summary>
    /// Shared by both end panels, so a changed unit reaches the two of them.
    /// </summary>
    private static readonly (string, object?)[] TamberUnits =
        [("Interstitial_adUnitId", "longshot-interstitial"), ("Rewarded_adUnitId", "longshot-rewarded")];

    /// <summary>
    /// Used by the complete panel and again by its WatchAd button. The keys are written out as
    /// component field names, so their uneven capitals have to stay as they are.
    /// </summary>
    private static readonly (string, object?)[] OrvexUnits =
    [
        ("OrvexRewarded_androidAdUnitId", "video"), ("OrvexRewarded_iOSAdUnitId", "video"),
        ("OrvexInterstitial_androidAdUnitId", "Interstitial"), ("OrvexInterstitial_iOsAdUnitId", "Interstitial"),
    ];

    /// <summary>The assists, changeable while paused: a row of buttons under the pause screen's column, and the swell's below it at sea.</summary>
    private static Node AssistRow(bool atSea)
    {
        const string row = PausePanel + "/Assists";
        var centre = V(0.5f, 0.5f);
        var node = new Node("Assists").With("UiRect", ("anchorMin", V(0, 0)), ("anchorMax", V(1, 1)), ("pivot", V(0.5f, 0.5f)), ("size", V(0, 0)))
            .With("AssistSwitches", ("ballisticsText", $"{row}/Ballistics"), ("aimGuideText", $"{row}/AimGuide"), ("windText", $"{row}/Wind"), ("replayText", $"{row}/Replay"));
        node.Holding(
            Button("Ballistics", centre, centre, V(-444, 200), V(290, 44), "BALLISTICS", 16, ButtonFace, Json.Call(row, "CycleBallistics")),
            Button("AimGuide", centre, centre, V(-148, 200), V(290, 44), "AIM GUIDE", 16, ButtonFace, Json.Call(row, "ToggleAimGuide")),
            Button("Wind", centre, centre, V(148, 200), V(290, 44), "WIND READOUT", 16, ButtonFace, Json.Call(row, "ToggleWindReadout")),
            Button("Replay", centre, centre, V(444, 200), V(290, 44), "REPLAY", 16, ButtonFace, Json.Call(row, "CycleReplay")));
        if (atSea)
        {
            node.Components[^1]["swellText"] = $"{row}/Swell";
            node.Add(Button("Swell", centre, centre, V(0, 256), V(290, 44), "SEA SWELL", 16, ButtonFace, Json.Call(row, "ToggleSeaSwell")));
        }
        return node;
    }

    /// <summary>
    /// A screen: a dimmed backdrop over everything, a title, an optional line and the results, and a
    /// column of buttons. Every screen fills the whole canvas, so whichever shows owns every press.
    /// </summary>
    private static Node Panel(string name, string title, string? line, params (string Name, string Label, JsonObject Call)[] buttons) =>
        Panel(name, title, line, 72, buttons);

    /// <param name="spacing">From one button to the next; a long column sits closer, on slimmer buttons.</param>
    private static Node Panel(string name, string title, string? line, float spacing, params (string Name, string Label, JsonObject Call)[] buttons)
    {
        var centre = V(0.5f, 0.5f);
        var panel = Fill(name).Inactive();
        panel.Holding(
            Fill("Backdrop").With("UiImage", ("color", Rgb.Of("#0A0C0EB0"))),
            Text("Title", centre, centre, V(0, -220), V(900, 70), title, 56, Ink));
        if (line is not null)
        {
            panel.Add(Text("Line", centre, centre, V(0, -166), V(900, 30), line, 22, Muted));
            panel.Add(Text("ScoreText", centre, centre, V(0, -120), V(600, 40), "", 32, Rgb.Of("#F3C64A")));
            panel.Add(Text("KillText", centre, centre, V(0, -84), V(600, 30), "", 22, Ink));
            panel.Add(Text("SummaryText", centre, centre, V(0, -52), V(1000, 26), "", 18, Ink));
            panel.Add(Text("StarsText", centre, centre, V(0, -24), V(1000, 26), "", 18, Rgb.Of("#F3C64A")));
            panel.Add(Text("AssistsText", centre, centre, V(0, 2), V(1000, 22), "", 15, Muted));
        }
        float y = line is null ? -110 : 40;
        foreach (var (buttonName, label, call) in buttons)
        {
            panel.Add(Button(buttonName, centre, centre, V(0, y), V(340, spacing - 14), label, 24, ButtonFace, call));
            y += spacing;
        }
        return panel;
    }

    // ----- missions -----

    private static Node MissionObject(Location location, Mission mission, List<string> blocked)
    {
        int n = mission.Number;
        string path = MissionPath(n);
        // Both a field name and, further down, the component class carry the number: mission 3
        // gets a level3 field on a Level3 component. A new mission number therefore needs a class
        // of that name.
        var fields = new List<(string, object?)>
        {
            ("xposition", mission.FiringPosition.X), ("yposition", mission.FiringPosition.Y), ("zposition", mission.FiringPosition.Z),
            ($"level{n}", path), ("playerSniper", Rig), ("time", mission.Time),
            ("TimeString", $"{Hud}/TimeText"), ("killText", $"{Hud}/KillText"), ("totalEnimiesCount", mission.EnemyCount),
        };
        // The script decides how many groups it releases, so the data has to match: mission 6
        // needs exactly two. An extra group would stay inactive, and its enemies would still count
        // in totalEnimiesCount.
        int groups = Mission.GroupsOf(n);
        if (mission.Groups.Length != groups)
            throw new InvalidOperationException($"mission {n} has {mission.Groups.Length} enemy groups; its script releases {groups}");
        // Group 1 gets no field because it is active from the start; only the later groups have to
        // be found by the script.
        if (groups >= 2) fields.Add(("group2", $"{path}/Group2"));
        if (groups >= 3) fields.Add(("group3", $"{path}/Group3"));
        fields.AddRange([
            ("gameOverScreen", GameOverPanel), ("missionCompleteScreen", CompletePanel),
            ("player", Rig), ("playerCamera", Eye), ("playerCanvas", Hud),
            ("animationObject", $"{path}/Intro"), ("animationCanvas", $"{path}/IntroCanvas"),
        ]);
        var node = new Node($"Mission{n}").Inactive().With($"Level{n}", fields.ToArray())
            .With("MissionChallenges", ("starsKey", StarsKey(location, n)), ("underSeconds", mission.StarSeconds), ("rig", Rig));
        // The camera starts on the first path point, so IntroPath cannot be empty. The casts are
        // needed because Json.Value takes sequences of objects, and an array of Vector3 structs
        // does not count as one.
        node.Add(new Node("Intro").At(mission.IntroPath[0])
            .With("Camera", ("fieldOfView", 55), ("nearClip", 0.2f), ("farClip", 2500))
            .With("IntroFlight", ("path", mission.IntroPath.Cast<object?>().ToList()), ("focus", mission.IntroFocus.Cast<object?>().ToList()), ("duration", 7)));
        node.Add(IntroDisplay(location, mission));
        for (int g = 0; g < mission.Groups.Length; g++)
        {
            var group = node.Add(new Node($"Group{g + 1}"));
            // Only the first group is active when the mission object is switched on.
            if (g > 0) group.Inactive();
            for (int e = 0; e < mission.Groups[g].Length; e++)
            {
                var at = mission.Groups[g][e];
                // A null answer means the walk is clear. A blocked enemy is noted and still added,
                // since Build throws after the last mission and drops the whole tree. The message
                // counts groups and enemies from 1, like the node names.
                if (location.WalkBlocked(at, mission.FiringPosition) is { } wall)
                    blocked.Add($"mission {n}, group {g + 1}, enemy {e + 1} at {at}: its walk to the player runs through {wall}");
                group.Add(Enemy(location, mission, $"Enemy{e + 1}", at));
            }
        }
        return node;
    }

    private static Node IntroDisplay(Location location, Mission mission)
    {
        var centreBottom = V(0.5f, 1);
        return new Node("IntroCanvas").With("Canvas", ("sortOrder", 5)).Holding(
            Image("Band", V(0.5f, 1), V(0.5f, 1), V(0, 0), V(1280, 150), Rgb.Of("#0A0C0E99")),
            Text("Number", centreBottom, V(0.5f, 1), V(0, -104), V(900, 46), $"MISSION {mission.Number}", 40, Ink),
            Text("Briefing", centreBottom, V(0.5f, 1), V(0, -66), V(900, 32), mission.Briefing, 26, Rgb.Of("#F3C64A")),
            Text("Hint", centreBottom, V(0.5f, 1), V(0, -40), V(900, 22), location.Hint, 18, Muted),
            Text("Hurry", V(1, 1), V(1, 1), V(-24, -12), V(420, 22), "", 16, Muted, "Right"));
    }

    private static Node Enemy(Location location, Mission mission, string name, Vector3 at)
    {
        var toPlayer = mission.FiringPosition - at;
        // Taking x before z measures the angle from the +z axis, and height is ignored. An enemy
        // straight ahead of the player on +z gets 180 and faces back; one with the player toward
        // +x gets 90.
        float yaw = MathF.Atan2(toPlayer.X, toPlayer.Z) * 180f / MathF.PI;
        var enemy = new Node(name).CopyOf(location.EnemyTemplate).At(at).Turned(yaw);
        // The location's enemies share one template, so the values that change with the mission go
        // into an override of its Enemy component.
        enemy.Overrides.Add(new JsonObject
        {
            ["path"] = "", ["class"] = "Enemy", ["playerSniper"] = Rig, ["hp"] = mission.Hp, ["Score"] = mission.Score,
        });
        return enemy;
    }
}
