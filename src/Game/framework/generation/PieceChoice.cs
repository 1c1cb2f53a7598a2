using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// The candidates of one piece number and their distances, shared by the default and the level
/// providers: the special pieces that apply at that number, else every ordinary piece, in list order.
/// </summary>
internal static class PieceChoice
{
    /// <summary>Fills <paramref name="candidates"/> for piece number <paramref name="number"/>, sorted by distance then index, both largest first.</summary>
    public static void Candidates(int number, List<SceneObject> pieces, List<SpecialPiece> specialPieces,
        Dictionary<SceneObject, int> occurrency, List<PieceWithDistance> candidates)
    {
        candidates.Clear();
        for (int i = 0; i < specialPieces.Count; i++)
        {
            var special = specialPieces[i];
            if (special.AppliesAt(number)) Add(candidates, special.Template, number, occurrency);
        }
        if (candidates.Count == 0)
        {
            for (int i = 0; i < pieces.Count; i++) Add(candidates, pieces[i], number, occurrency);
        }
        Sort(candidates);
    }

    private static void Add(List<PieceWithDistance> candidates, SceneObject? template, int number, Dictionary<SceneObject, int> occurrency)
    {
        int distance = template is not null && occurrency.TryGetValue(template, out int last) ? number - last : 0;
        candidates.Add(new PieceWithDistance(template, candidates.Count, distance));
    }

    // Insertion sort: a handful of candidates, no allocation, and the same order on every run.
    private static void Sort(List<PieceWithDistance> candidates)
    {
        for (int i = 1; i < candidates.Count; i++)
        {
            var item = candidates[i];
            int j = i - 1;
            while (j >= 0 && Before(item, candidates[j]))
            {
                candidates[j + 1] = candidates[j];
                j--;
            }
            candidates[j + 1] = item;
        }
    }

    private static bool Before(PieceWithDistance a, PieceWithDistance b) =>
        a.Distance != b.Distance ? a.Distance > b.Distance : a.Index > b.Index;

    /// <summary>
    /// The template of the candidate at <paramref name="position"/>; an empty list or a special piece
    /// without a template is authored data the choice cannot use.
    /// </summary>
    public static SceneObject TemplateAt(List<PieceWithDistance> candidates, int position, int number, string owner)
    {
        if (candidates.Count == 0)
            throw new InvalidOperationException($"{owner} has nothing to choose for piece {number}: no pieces and no special piece that applies.");
        return candidates[position].Template
            ?? throw new InvalidOperationException($"{owner} has a special piece without a template at piece {number}.");
    }

    /// <summary>Records that <paramref name="template"/> was chosen at <paramref name="number"/>.</summary>
    public static void Record(int number, SceneObject template, Dictionary<SceneObject, int> occurrency, Dictionary<int, SceneObject> map)
    {
        occurrency[template] = number;
        map[number] = template;
    }
}
