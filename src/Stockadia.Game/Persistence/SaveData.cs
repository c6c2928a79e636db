using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Vantor;

namespace Stockadia.Game.Persistence;

/// <summary>
/// Encloses the saved-run records. Their stream names are "SaveData+..." and their members are the
/// fields below by name and in this order: older saves and other tools rely on that.
/// </summary>
public static class SaveData
{
    /// <summary>The saved run: everything a wave boundary needs to be rebuilt.</summary>
    [Serializable]
    public sealed class ListSave_SceneDesign
    {
        /// <summary>The placed items, in the order of the grid slots.</summary>
        public List<Save_SceneDesign> save_SceneDesigns = new();
        /// <summary>The ammunition stock: the armory's slots, in the armory's order.</summary>
        public List<Armory.ArmorySlot> WaveAmmo = new();
        /// <summary>The number of the wave to play when the run is continued.</summary>
        public int WAVE;
        public WaveTotals _WaveTotals = new();
        /// <summary>The coins in the wallet.</summary>
        public float MyCase;
        /// <summary>The step of every upgrade button, in button order.</summary>
        public List<UpgradeWeaponSaved> WUpSystem = new();
    }

    /// <summary>One placed item.</summary>
    [Serializable]
    public sealed class Save_SceneDesign
    {
        /// <summary>Name of the template the item was made from.</summary>
        public string PrefName = "";
        /// <summary>Rotation about the vertical axis relative to the parent, in degrees.</summary>
        public float RotateAngle;
        /// <summary>Name of the grid slot's entity.</summary>
        public string GridName = "";
        public string Name = "";
        public string SpriteName = "";
        public int Power;
        public float Damage;
        public float PRC_1;
        public string ItemInfo = "";
    }

    /// <summary>The step one upgrade button has reached.</summary>
    [Serializable]
    public sealed class UpgradeWeaponSaved
    {
        public WEAPONS WEAPONS_TYPE;
        public int UpgradeStep;
    }
}
