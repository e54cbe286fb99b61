namespace Kel;

/// <summary>The procedures a jump request can name; the scripts send these with the jump events.</summary>
public enum ProceduerType
{
    none = 0,
    main = 1,
    lobby = 2,
    login = 3,
    battle = 4,
    empty = 5,
    chapter = 6,
    TD = 7,
    chess = 8,
    adv = 9,
    checkVersion = 10,
}
