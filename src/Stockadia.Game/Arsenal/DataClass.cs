using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>Holder of the two table row types of the arsenal.</summary>
public static class DataClass
{
    /// <summary>One weapon kind's figures: damage per hit, cool-down, reload time and magazine size.</summary>
    [Serializable]
    public sealed class WEAPON_DB
    {
        public string Name = "";
        public WEAPONS WEAPONS_TYPE;
        public float BULLET_DAMAGE;
        public float SHOOT_DELAY;
        public float RELOAD_DELAY;
        public int MAX_BULLET_COUNT;
    }

    /// <summary>One placeable item's shop figures; Name is also its stock key in the preference store.</summary>
    [Serializable]
    public sealed class PURCHASE_ITEM_PRICES
    {
        public string Name = "";
        public int Power;
        public float Damage;
        public float Price;
        public string LANGUAGE_KEY = "";
    }
}
