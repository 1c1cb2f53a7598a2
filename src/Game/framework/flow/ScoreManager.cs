using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// The score of the current run and the best score ever reached. The best score only rises and is
/// stored under "BestScore"; the score itself is not persisted.
/// </summary>
public class ScoreManager : Behaviour
{
    public const string BEST_SCORE_KEY = "BestScore";

    public event Action OnScoreChange = delegate { };

    private int score;

    private int bestScore;

    public event Action OnBestScoreChange = delegate { };

    public int Score
    {
        get => score;
        set
        {
            score = value;
            OnScoreChange();
        }
    }

    /// <summary>Takes effect only when the value is above the current best; lower or equal values are ignored.</summary>
    public int BestScore
    {
        get => bestScore;
        set
        {
            if (value <= bestScore) return;
            bestScore = value;
            if (IsAttached) World.Prefs.SetInt(BEST_SCORE_KEY, value);
            OnBestScoreChange();
        }
    }

    protected override void OnCreated() => Initialize();

    /// <summary>
    /// Makes the best score follow the score ahead of every later subscriber (earlier ones are
    /// dropped), then raises the best score to the stored value.
    /// </summary>
    public void Initialize()
    {
        OnScoreChange = FollowBestScore;
        BestScore = IsAttached ? World.Prefs.GetInt(BEST_SCORE_KEY, 0) : 0;
    }

    private void FollowBestScore()
    {
        if (score > bestScore) BestScore = score;
    }
}
