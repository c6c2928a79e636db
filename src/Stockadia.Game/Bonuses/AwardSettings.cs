using Stockadia.Game.Data;

namespace Stockadia.Game.Bonuses;

/// <summary>The rewarded video's tunables (content/awards.json).</summary>
public sealed class AwardSettings : ContentFile<AwardSettings>, IContentFileName
{
    public static string FileName => "awards.json";
    public List<AwardItem> AwardList = new();

    public override void Validate(ContentCheck check)
    {
        check.NotEmpty(AwardList, "AwardList");
        check.Each(AwardList, "AwardList", (a, f) =>
        {
            check.NonNegative(a.valFloat, f + ".valFloat");
            check.NonNegative(a.valInt, f + ".valInt");
        });
    }
}

/// <summary>One award of the rewarded video: a full health refill, or coins.</summary>
[Serializable]
public sealed class AwardItem
{
    public Vantor.AWARD_TYPE AWARD_TYPE;
    /// <summary>Coins a GCOIN award adds.</summary>
    public float valFloat;
    /// <summary>Coins a GCOIN award shows on the button.</summary>
    public int valInt;
}
