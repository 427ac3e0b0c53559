namespace Lumotune.Game.Play.Roles;

/// <summary>The kinds of thing on the role stage; also the slot order of the presenter's current indices.</summary>
public enum StageRoleType
{
    BF = 0,
    GF = 1,
    Boss = 2,
    BG = 3,
}
