using System.Globalization;
using Pellor.Engine;
using Pellor.Engine.UI;

namespace Pellor.Game;

/// <summary>
/// The win panel's score, broken down and counted up when the panel shows: first the crew's part
/// ("CREW 6 × 100 = 600"), then the time bonus ("TIME BONUS 41.5 s × 10 = 415"), the total rising
/// with them to the level's score, over <c>_countSeconds</c> of real time (the won level's time runs
/// slowed). The parts add up to the score the level ended with.
/// </summary>
public sealed class ScoreBreakdown : Component, IContentCheck
{
    private LevelScoreCounter? _score;
    private Label? _crewLine;
    private Label? _bonusLine;
    private Label? _total;
    private float _countSeconds = 1.4f;
    private string _crewFormat = "CREW {0} × {1} = {2}";
    private string _bonusFormat = "TIME BONUS {0} s × {1} = {2}";

    [NotCopied] private int _crew, _crewPoints, _bonusPoints;
    [NotCopied] private float _bonusSeconds;
    [NotCopied] private float _counted;
    [NotCopied] private int _shownCrew = -1, _shownBonus = -1;

    /// <summary>The points of the crew and of the time bonus this panel counts to.</summary>
    public (int Crew, int Bonus) Parts => (_crewPoints, _bonusPoints);

    protected override void OnEnable()
    {
        if (_score == null) return; // the loader refuses a breakdown without its score; one built in code may lack it
        _crew = _score.Crew;
        _crewPoints = (int)MathF.Round(_crew * _score.MemberPoints);
        // Shown to the tenth below, as the score is floored: 41.57 s at 10 a second is "41.5 s × 10 = 415".
        _bonusSeconds = MathF.Floor(_score.BonusSecondsLeft * 10f) / 10f;
        // The score is floored whole: the bonus is what is left of it once the crew's part is taken.
        _bonusPoints = Math.Max(0, (int)_score.ScoreOf(_crew, _score.Elapsed) - _crewPoints);
        _counted = 0f;
        _shownCrew = _shownBonus = -1;
        Show(0f);
    }

    protected override void OnUpdate()
    {
        if (_score == null || _counted >= _countSeconds) return;
        _counted += Runtime.Time.UnscaledDeltaTime;
        Show(_countSeconds > 0f ? Math.Clamp(_counted / _countSeconds, 0f, 1f) : 1f);
    }

    private void Show(float t)
    {
        // The crew's part fills the first half, the bonus the second.
        int crew = (int)MathF.Round(_crewPoints * Math.Clamp(t * 2f, 0f, 1f));
        int bonus = (int)MathF.Round(_bonusPoints * Math.Clamp(t * 2f - 1f, 0f, 1f));
        if (crew == _shownCrew && bonus == _shownBonus) return;
        _shownCrew = crew;
        _shownBonus = bonus;
        var inv = CultureInfo.InvariantCulture;
        if (_crewLine != null) _crewLine.Text = string.Format(inv, _crewFormat, _crew, _score!.MemberPoints, crew);
        if (_bonusLine != null) _bonusLine.Text = string.Format(inv, _bonusFormat, _bonusSeconds.ToString("0.0", inv), _score!.BonusPerSecond, bonus);
        if (_total != null) _total.Text = (crew + bonus).ToString(inv);
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(_score != null, nameof(_score), "the score counter is not set; the win panel would show no score");
}
