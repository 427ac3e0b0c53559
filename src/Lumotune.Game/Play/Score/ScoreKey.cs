namespace Lumotune.Game.Play.Score;

/// <summary>
/// Key of a counted result: a single hit's id, or a hold's id with its result count and an optional
/// miss mark. Written out it reads "12", "12_3" or "12_4_miss"; kept as a value so counting a result
/// during the play allocates nothing.
/// </summary>
public readonly record struct ScoreKey(int NodeId, int Count, bool IsHold, bool Miss)
{
    public static ScoreKey Single(int nodeId) => new(nodeId, 0, false, false);

    public static ScoreKey Hold(int nodeId, int count, bool miss = false) => new(nodeId, count, true, miss);

    public override string ToString() =>
        !IsHold ? NodeId.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{NodeId}_{Count}{(Miss ? "_miss" : string.Empty)}");
}
