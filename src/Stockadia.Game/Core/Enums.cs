// The shared enumerations. Their numeric values are part of the contract: some are compared as
// numbers and weapon kinds are stored in the saved run.

/// <summary>The game mode: a wave is fought (ATTACK) or the base is built between waves (EDIT).</summary>
public enum GameModes { ATTACK = 0, EDIT = 1 }

/// <summary>Which sound channel an on/off switch controls.</summary>
public enum SoundGUI { MUSIC = 0, SFX = 1 }

namespace Vantor
{
    public enum WEAPONS { GUN = 0, SHOTGUN = 1, SNIPER = 2, RIFLE = 3, ROCKET = 4, MACHINEGUN = 5, MINE = 6 }

    public enum ZOMBIE_TYPE { FEMALE = 0, MAN = 1, BIGMAN = 2 }

    public enum AUTO_AIM { TYPE01 = 0, TYPE02 = 1, TYPE03 = 2, TYPE04 = 3, TYPE05 = 4 }

    public enum SFX
    {
        COIN_COLLECT = 0, ERROR = 1, SUCCESS_BTN = 2, START_WAVE = 3, END_WAVE = 4,
        ZOMBIE_DEAD = 5, ITEM_BUILD = 6, POWER_UP = 7, AMMO_PICKUP = 8, DRONE_CALL = 9,
    }

    public enum AWARD_TYPE { HEART = 0, GCOIN = 1 }

    public enum INGPLAY_BONUS { AMMO = 0, HEART = 1 }
}

namespace XGUITypes
{
    public enum StdGameButtons { START = 0, PAUSE = 1, CONTINUE = 2, EXIT = 3, BACK = 4 }

    public enum OpenCloseType { OPEN = 0, CLOSE = 1 }

    public enum GuiPanels { EDITGUI = 0, PAUSE = 1, SETTING = 2, MAINGUI = 3, CONTROLS = 4, GUNSHOP = 5, ENDGAME = 6 }

    public enum GameItems
    {
        BARRIER_V1 = 0, BARRIER_V2 = 1, BARRIER_V3 = 2, DOOR_V1 = 3, TURRET_V1 = 4, TURRET_V2 = 5,
        TURRET_V1_GUN = 6, TURRET_GUN = 7, TURRET_RIFLE = 8, TURRET_SNIPER = 9, TURRET_SHOTGUN = 10, MINE = 11,
    }

    public enum WeaponNames
    {
        MINIGUN = 0, REVOLVER = 1, AK12 = 2, AUG = 3, AWP = 4, BARRET = 5, G36C = 6, JAVELIN = 7, M3 = 8, M4 = 9,
        M110 = 10, M249 = 11, MP5 = 12, MP7 = 13, P90 = 14, SCAR = 15, TYPE97 = 16, UMP45 = 17, USP = 18, XM1014 = 19,
    }
}
