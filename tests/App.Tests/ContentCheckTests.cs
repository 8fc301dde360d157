using System.Text.RegularExpressions;
using Pellor.App;

namespace Pellor.App.Tests;

/// <summary>
/// Wiring a rule cannot play with, and designer values out of their sane range, are refused when
/// the content loads (exit 2, the loader's "file:line:col: $.path: reason"), before a frame is played.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A file of the shipped content, the text in it and its replacement (no text: the whole file; a
    /// null replacement: the file is gone),
    /// then the file, the JSON path (in the game scene, whose entities other work reorders, its end)
    /// and the words of the refusal.
    /// </summary>
    public static TheoryData<string, string, string?, string, string, string> Faults => new()
    {
        // A template a rule spawns is not set, lacks the part the rule drives, or is of the wrong kind.
        { "templates/Player.template.json", "\"_ragdollPrefab\": \"templates/CrewMember.template.json\",", "",
          "templates/Player.template.json", "$.components[5]", "Ball: _ragdollPrefab: the crew template is not set" },
        { "templates/Player.template.json", "\"_ragdollPrefab\": \"templates/CrewMember.template.json\"", "\"_ragdollPrefab\": \"effects/Blood.template.json\"",
          "templates/Player.template.json", "$.components[5].fields._ragdollPrefab", "the crew template 'Blood' has no SwitchWeapon" },
        { "templates/Player.template.json", "\"_deathEffect1\": \"effects/Death.template.json\"", "\"_deathEffect1\": \"templates/Player.template.json\"",
          "templates/Player.template.json", "$.components[5].fields._deathEffect1", "the effect template 'Player' carries a Ball" },
        { "templates/weapons/Gun.template.json", "\"_bullet\": \"templates/Bullet.template.json\"", "\"_bullet\": \"effects/MuzzleFlash.template.json\"",
          "templates/weapons/Gun.template.json", "$.components[0].fields._bullet", "the bullet template 'MuzzleFlash' has no Bullet" },
        { "templates/CrewMember.template.json", "\"templates/weapons/Gun.template.json\"", "\"templates/Bullet.template.json\"",
          "templates/CrewMember.template.json", "$.overrides[1].components[0].fields._weaponList", "the weapon template 'Bullet' has no Weapon" },
        // A list one short of the four weapon types.
        { "templates/pickups/Crate.template.json", "\"templates/pickups/weapons/Bazooka.template.json\",", "",
          "templates/pickups/Crate.template.json", "$.components[0].fields._weapons", "the weapon list holds 3 templates and needs four" },
        // A part the rule needs on its own entity.
        { "templates/pickups/WalkingCharacter.template.json", "{ \"class\": \"NavAgent\", \"fields\": { \"Speed\": 2, \"Acceleration\": 6, \"StoppingDistance\": 0.3 } },", "",
          "templates/pickups/WalkingCharacter.template.json", "$.components[0]", "EnemyRandomWalkAI: a walking character needs a NavAgent" },
        // Values out of their declared range, or bounds the wrong way round.
        { "levels/enemies/Level04EnemyStart.template.json", "\"_crewSize\": 6", "\"_crewSize\": 100000",
          "levels/enemies/Level04EnemyStart.template.json", "$.overrides[0].components[0].fields._crewSize", "100000 is outside the sane range 1 to 100" },
        { "levels/enemies/Level04EnemyStart.template.json", "\"_crewSize\": 6", "\"_crewSize\": 0",
          "levels/enemies/Level04EnemyStart.template.json", "$.overrides[0].components[0].fields._crewSize", "0 is outside the sane range 1 to 100" },
        { "templates/pickups/WalkingCharacter.template.json", "\"walkRadius\": [4, 10]", "\"walkRadius\": [10, 4]",
          "templates/pickups/WalkingCharacter.template.json", "$.components[1].fields.walkRadius", "has its lower bound above its upper one" },
        // The scene's own wiring: a HUD that could never update, a pause that could not stop time, a curtain with no level to wait for.
        { "data/PlayerCrew.asset.json", "\"InspectorEvents\": true", "\"InspectorEvents\": false",
          "scenes/Game.scene.json", ".components[0].fields._playerCrew", "raises no change events" },
        { "scenes/Game.scene.json", "\"_menu\": \"#pausePanel\", \"_timeScale\": \"managers/TimeScaleManager.asset.json\",", "\"_menu\": \"#pausePanel\",",
          "scenes/Game.scene.json", ".components[0]", "PauseMenu: _timeScale: the time-scale manager is not set" },
        { "scenes/Game.scene.json", "\"_level\": \"#levelRoot\", ", "",
          "scenes/Game.scene.json", ".components[2]", "LevelCurtain: _level: the entity the level is spawned under is not set" },
        // The outcome flow and the level list, without which every level would run to its time-out.
        { "resources/Singleton_LevelEvents.asset.json", "", null,
          "scenes/Game.scene.json", ".components[1]", "needs the resource 'resources/Singleton_LevelEvents.asset.json'" },
        { "resources/Singleton_LevelEvents.asset.json", "\"LevelSuccess\": \"events/", "\"LevelSuccess\" \"events/",
          "resources/Singleton_LevelEvents.asset.json", "$.fields", "malformed JSON" },
        { "resources/Singleton_LevelEvents.asset.json", "\"LevelSuccess\": \"events/LevelSuccess.asset.json\",", "",
          "resources/Singleton_LevelEvents.asset.json", "$", "LevelSuccess: the success event is not set" },
        { "data/LevelCollection.asset.json", "", "{ \"class\": \"EntityCollection\", \"fields\": { \"Items\": [] } }",
          "managers/RuntimeManager.asset.json", "$.fields.LevelCollection", "the level collection 'LevelCollection' is empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_a_rule_used_to_meet_in_play_is_refused_at_start(string file, string text, string? replacement, string refusedFile, string jsonPath, string reason)
    {
        var content = _dir.CopyIn(ContentBoot.FindDefaultContent()!, "content");
        var path = Path.Combine(content, file);
        if (replacement == null) File.Delete(path);
        else if (text.Length == 0) File.WriteAllText(path, replacement);
        else
        {
            var before = File.ReadAllText(path);
            int at = before.IndexOf(text, StringComparison.Ordinal);
            Assert.True(at >= 0 && before.IndexOf(text, at + 1, StringComparison.Ordinal) < 0, $"'{text}' is not once in {file}");
            File.WriteAllText(path, before[..at] + replacement + before[(at + text.Length)..]);
        }

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(new[] { "--headless", "--frames", "1", "--content", content, "--prefs", _dir.Path("prefs.json") }, stdout, stderr);

        var err = stderr.ToString();
        Assert.True(code == 2, $"exit {code}: {err}");
        var message = err.Split('\n').SingleOrDefault(l => l.StartsWith(refusedFile + ":", StringComparison.Ordinal));
        Assert.True(message != null, err);
        Assert.Matches($@"^{Regex.Escape(refusedFile)}:\d+:\d+: \$", message);
        Assert.Contains(jsonPath, message);
        Assert.Contains(reason, message);
        Assert.DoesNotContain("frames=", stdout.ToString());
    }
}
