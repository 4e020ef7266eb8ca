namespace RailStrike.Game;

/// <summary>Row ids of "wwise_state": the battle music phases.</summary>
public enum EIDCSVWwise_state
{
    Battle_Music_State_Group_None = 0,
    Battle_Music_State_Group_Phase1_Nervous = 1,
    Battle_Music_State_Group_Phase2_Battle = 2,
    Battle_Music_State_Group_Phase3_Boss = 3,
    Battle_Music_State_Group_Phase4_All_Clear = 4,
    Battle_Music_State_Group_Phase5_Medium_Boss = 5,
    Battle_Music_State_Group_Phase6_Last_Boss = 6,
    Battle_Music_State_Group_Phase7_Win = 7,
    Battle_Music_State_Group_Phase8_Lose = 8,
}

/// <summary>Row ids of "wwise_switch": footstep surfaces and gun sounds.</summary>
public enum EIDCSVWwise_switch
{
    Footstp_Switch_Group_Indoor_Wood = 1001,
    Footstp_Switch_Group_Indoor_Concrete = 1002,
    Footstp_Switch_Group_Concrete = 1003,
    Footstp_Switch_Group_Dirt = 1004,
    Guns_Switch_Group_Shotgun = 2001,
    Guns_Switch_Group_AK47 = 2002,
    Guns_Switch_Group_Desert_Eagle = 2003,
    Guns_Switch_Group_MP5 = 2004,
    Guns_Switch_Group_M4A1 = 2005,
    Guns_Switch_Group_Bearing9 = 2006,
    Guns_Switch_Group_Revovler = 2007,
    Guns_Switch_Group_Scar = 2008,
    Guns_Switch_Group_Vector = 2009,
    Guns_Switch_Group_XM1014 = 2010,
}

/// <summary>Row ids of "wwise_rtpc": the effects and music volume parameters.</summary>
public enum EIDCSVWwise_rtpc
{
    SFX_RTPC = 1,
    Music_RTPC = 2,
}

/// <summary>Row ids of "wwise_auxbus".</summary>
public enum EIDCSVWwise_auxbus
{
    Null = -1000,
}
