using Pellor.Engine;
using PellorFramework.References;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// Keeps the level's score up to date while the level is played: the player's crew (as the player's
/// ball writes it to <c>_playerCrew</c>) times
/// <see cref="_memberPoints"/>, plus <see cref="_bonusPerSecond"/> for every second left under
/// <see cref="_bonusSeconds"/>. The score stands still once the level is over, so the outcome and
/// the win panel show the score of the moment the level ended.
/// </summary>
public sealed class LevelScoreCounter : Component, IContentCheck
{
    private FloatVariable? _levelScore;
    private IntVariable? _playerCrew;
    private BoolReference _isLevelOver = new();
    private float _memberPoints = 100f;
    private float _bonusPerSecond = 10f;
    private float _bonusSeconds = 90f;

    [NotCopied] private float _elapsed;

    /// <summary>Scaled seconds of play counted so far (the pause stops them).</summary>
    public float Elapsed => _elapsed;
    /// <summary>The crew the score was last worked out with (the crew the level ended with, once it is over).</summary>
    public int Crew { get; private set; }
    public float MemberPoints => _memberPoints;
    public float BonusPerSecond => _bonusPerSecond;
    /// <summary>The seconds under the bonus time left when the score was last worked out.</summary>
    public float BonusSecondsLeft => MathF.Max(0f, _bonusSeconds - _elapsed);

    /// <summary>The score of a crew of <paramref name="crew"/> after <paramref name="elapsed"/> seconds, in whole points.</summary>
    public float ScoreOf(int crew, float elapsed) =>
        MathF.Floor(crew * _memberPoints + MathF.Max(0f, _bonusSeconds - elapsed) * _bonusPerSecond);

    protected override void OnStart()
    {
        _elapsed = 0f;
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (_isLevelOver) return;
        _elapsed += Runtime.Time.DeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (_levelScore == null || _playerCrew == null) return;
        Crew = _playerCrew.RuntimeValue;
        _levelScore.SetValue(ScoreOf(Crew, _elapsed));
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(_levelScore != null, nameof(_levelScore), "the score variable is not set; the level would have no score");
        check.Require(_playerCrew != null, nameof(_playerCrew), "the player's crew variable is not set; the score counts the crew");
    }
}
