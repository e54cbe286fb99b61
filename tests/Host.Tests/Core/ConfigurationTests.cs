/*
 * Pins the fixed tables of the Kel configuration types: event names, channel identifiers,
 * platform, build and id strings, the defaults of a new settings record and the enumeration
 * members. Expected values are written out as literals and compared with what the types hold.
 * Events and channels are read by reflection, so an added or removed member is noticed as well as
 * a changed value. The tests share only the event table, which they do not modify, and can run in
 * any order. An intended change to one of these tables has to be made twice, in the type and in
 * the expectation here.
 */
using System.Reflection;
using Kel;

namespace Host.Tests.Core;

/// <summary>
/// The tests read constants, a dictionary and one fresh record, so they have no engine to set up
/// and nothing to restore or dispose. Each row of the event table holds the constant's name first
/// and its value second. The two are listed separately because they are not the same text in every
/// row.
/// </summary>
public sealed class ConfigurationTests
{
    // The event names and their values, in declaration order, as the scripts know them.
    static readonly string[][] EventTable =
    [
        ["ENENT_RECONNECT", "ENENT_RECONNECT"],
        ["EVENT_PROCEDURE_TEST_BATTLE", "EVENT_PROCEDURE_TEST_BATTLE"],
        ["EVENT_CHECK_VERSION_INFO", "EVENT_CHECK_VERSION_INFO"],
        ["EVENT_PROCEDURE_JUMP", "EVENT_PROCEDURE_JUMP"],
        ["EVENT_BATTLE_UP", "EVENT_BATTLE_UP"],
        ["EVENT_BATTLE_START_BUTTON_CLICK", "EVENT_BATTLE_START_BUTTON_CLICK"],
        ["EVENT_BATTLE_START", "EVENT_BATTLE_START"],
        ["EVENT_BATTLE_RESULT", "EVENT_BATTLE_RESULT"],
        ["EVENT_BATTLE_REFRESH_ROUND", "EVENT_BATTLE_REFRESH_ROUND"],
        ["EVENT_BATTLE_REFRESH_ACTION", "EVENT_BATTLE_REFRESH_ACTION"],
        ["EVENT_BATTLE_DIS_COMB_UI", "EVENT_BATTLE_DIS_COMB_UI"],
        ["EVENT_BATTLE_DIS_OUT_UI", "EVENT_BATTLE_DIS_OUT_UI"],
        ["EVENT_BATTLE_TOTAL_DAMAGE", "EVENT_BATTLE_TOTAL_DAMAGE"],
        ["EVENT_BATTLE_COMBO_SKILL_UI", "EVENT_BATTLE_COMBO_SKILL_UI"],
        ["EVENT_BATTLE_ACTION_SEQUENCE", "EVENT_BATTLE_ACTION_SEQUENCE"],
        ["EVENT_BATTLE_USE_SKILL", "EVENT_BATTLE_USE_SKILL"],
        ["EVENT_BATTLE_ENTITY_DEAD", "EVENT_BATTLE_ENTITY_DEAD"],
        ["EVENT_BATTLE_LOADING_COP", "EVENT_BATTLE_LOADING_COP"],
        ["EVENT_BATTLE_REFRESH_MOVEINFOR", "EVENT_BATTLE_REFRESH_MOVEINFOR"],
        ["EVENT_SERVER_INFO", "EVENT_SERVER_INFO"],
        ["EVENT_BATTLE_BOSS_HP_CHANGE", "EVENT_BATTLE_BOSS_HP_CHANGE"],
        ["EVENT_BATTLE_END", "EVENT_BATTLE_END"],
        ["EVENT_CLIMB_TOWER_BATTLE_FINISH", "EVENT_CLIMB_TOWER_BATTLE_FINISH"],
        ["EVENT_BAG_UPDATE", "EVENT_BAG_UPDATE"],
        ["EVENT_PET_LEVELUP_SUCCESS", "EVENT_PET_LEVELUP_SUCCESS"],
        ["EVENT_PET_STARUP_SUCCESS", "EVENT_PET_STARUP_SUCCESS"],
        ["EVENT_PET_UNLOCK_SUCCESS", "EVENT_PET_UNLOCK_SUCCESS"],
        ["EVENT_PLAYER_RESOURCE_UPDATE", "EVENT_PLAYER_RESOURCE_UPDATE"],
        ["EVENT_PLAYER_LEVEL_UPDATE", "EVENT_PLAYER_LEVEL_UPDATE"],
        ["EVENT_HERO_UPDATE", "EVENT_HERO_UPDATE"],
        ["EVENT_ITEM_USE_SCUESS", "EVENT_ITEM_USE_SCUESS"],
        ["EVENT_HERO_UPGRAGE_SCUESS", "EVENT_HERO_UPGRAGE_SCUESS"],
        ["EVENT_EQUIP_UPDATE", "EVENT_EQUIP_UPDATE"],
        ["EVENT_HERO_UPGRAGE_STAR_SCUESS", "EVENT_HERO_UPGRAGE_STAR_SCUESS"],
        ["EVENT_TRAIN_SCUESS", "EVENT_TRAIN_SCUESS"],
        ["ARENA_REFRESH_RANK", "ARENA_REFRESH_RANK"],
        ["EVENT_LOGIN_ALTARRES", "EVENT_LOGIN_ALTARRES"],
        ["ENENT_ALTAR_UNLOCK", "ENENT_ALTAR_UNLOCK"],
        ["EVENT_ALTAR_UNPATE", "EVENT_ALTAR_UNPATE"],
        ["EVENT_ALTAR_MERG", "EVENT_ALTAR_MERG"],
        ["EVENT_ITEM_SELECT", "EVENT_ITEM_SELECT"],
        ["EVENT_EQUIP_SELECT", "EVENT_EQUIP_SELECT"],
        ["EVENT_STUFF_ITEM_SELECT", "EVENT_STUFF_ITEM_SELECT"],
        ["EVENT_STUFF_ITEM_CANEL", "EVENT_STUFF_ITEM_CANEL"],
        ["EVENT_FORGING_SCUESS", "EVENT_FORGING_SCUESS"],
        ["EVENT_UPGRADE_SCUESS", "EVENT_UPGRADE_SCUESS"],
        ["EVENT_INHERIT_SCUESS", "EVENT_INHERIT_SCUESS"],
        ["EVENT_PET_ITEM_SELECT", "EVENT_PET_ITEM_SELECT"],
        ["EVENT_EXPEDITION_UPDATE", "EVENT_EXPEDITION_UPDATE"],
        ["EVENT_EXPERIMENT_ENTER", "EVENT_EXPERIMENT_ENTER"],
        ["EVENT_MAIL_SYSTEM", "EVENT_MAIL_SYSTEM"],
        ["EVENT_MAIL_PLAYER", "EVENT_MAIL_PLAYER"],
        ["EVENT_MAIL_SET_STATE", "EVENT_MAIL_SET_STATE"],
        ["EVENT_RESET_TIME_STAMP", "EVENT_RESET_TIME_STAMP"],
        ["EVENT_UNION_INFO_UPDATE", "EVENT_UNION_INFO_UPDATE"],
        ["EVENT_TAVERN_INFO_LIST", "EVENT_TAVERN_INFO_LIST"],
        ["EVENT_TAVERN_TASK_UPDATE", "EVENT_TAVERN_TASK_UPDATE"],
        ["EVENT_TAVERN_TASK_START", "EVENT_TAVERN_TASK_START"],
        ["EVENT_TAVERN_TASK_AWARD", "EVENT_TAVERN_TASK_AWARD"],
        ["EVENT_WISHINGPOOL_TABLE", "EVENT_WISHINGPOOL_TABLE"],
        ["EVENT_WISHINGPOOL_REFRESH", "EVENT_WISHINGPOOL_REFRESH"],
        ["EVENT_WISHINGPOOL_GETCHEST", "EVENT_WISHINGPOOL_GETCHEST"],
        ["EVENT_WISHINGPOOL_LOTTO", "EVENT_WISHINGPOOL_LOTTO"],
        ["EVENT_EXPEDITION_SELECT", "EVENT_EXPEDITION_SELECT"],
        ["EVENT_HERO_GET", "EVENT_HERO_GET"],
        ["EVENT_TD_RES_INITIALIZE", "EVENT_TD_RES_INITIALIZE"],
        ["EVENT_TD_RES_RELEASE", "EVENT_TD_RES_RELEASE"],
        ["EVENT_TD_1_SHOW_PREPARE_UI", "EVENT_TD_1_SHOW_PREPARE_UI"],
        ["EVENT_TD_1_BATTLE_WIN", "EVENT_TD_1_BATTLE_WIN"],
        ["EVENT_TD_1_BATTLE_HERO_UPDATE", "EVENT_TD_1_BATTLE_HERO_UPDATE"],
        ["EVENT_CHAPTER_REFRESH", "EVENT_CHAPTER_REFRESH"],
        ["EVENT_BAG_GET_HERO_FRAGMENT", "EVENT_BAG_GET_HERO_FRAGMENT"],
        ["EVENT_AUTOCHESS", "EVENT_AUTOCHESS"],
        ["EVENT_AUTOCHESS_DRAG", "EVENT_AUTOCHESS_DRAG"],
        ["EVENT_AUTOCHESS_BUY_HERO", "EVENT_AUTOCHESS_BUY_HERO"],
        ["EVENT_AUTOCHESS_SELL_HERO", "EVENT_AUTOCHESS_SELL_HERO"],
        ["EVENT_AUTOCHESS_REFRESH_POOL", "EVENT_AUTOCHESS_REFRESH_POOL"],
        ["EVENT_AUTOCHESS_UPGRADE", "EVENT_AUTOCHESS_UPGRADE"],
        ["EVENT_AUTOCHESS_LOCK_POOL", "EVENT_AUTOCHESS_LOCK_POOL"],
        ["EVENT_AUTOCHESS_RESULT", "EVENT_AUTOCHESS_RESULT"],
        ["EVENT_AUTOCHESS_SAVE_AI", "EVENT_AUTOCHESS_SAVE_AI"],
        ["EVENT_AUTOCHESS_BATTLE_REWARD", "EVENT_AUTOCHESS_BATTLE_REWARD"],
        ["EVENT_AUTOCHESS_BATTLE_RUNING", "EVENT_AUTOCHESS_BATTLE_RUNING"],
        ["EVENT_AUTOCHESS_BATTLE_SHOW_UI", "EVENT_AUTOCHESS_BATTLE_SHOW_UI"],
        ["EVENT_AUTOCHESS_DRAG_START", "EVENT_AUTOCHESS_GRAG_START"],
        ["EVENT_AUTOCHESS_DRAG_END", "EVENT_AUTOCHESS_GRAG_END"],
        ["EVENT_AUTOCHESS_PLAY_BATTLE_START", "EVENT_AUTOCHESS_PLAY_BATTLE_START"],
        ["EVENT_AUTOCHESS_CLOSE_AI_WINDOW", "EVENT_AUTOCHESS_CLOSE_AI_WINDOW"],
        ["EVENT_AUTOCEHSS_MERG_HERO", "EVENT_AUTOCEHSS_MERG_HERO"],
        ["EVENT_AUTOCEHSS_NEW_HERO", "EVENT_AUTOCEHSS_NEW_HERO"],
        ["EVENT_ADVENTRUE_PARAM_CHANGE", "EVENT_ADVENTRUE_PARAM_CHANGE"],
        ["EVENT_ADVENTRUE_POS_CHANGE", "EVENT_ADVENTRUE_POS_CHANGE"],
        ["EVENT_ADVENTRUE_DISCOVER_CHANGE", "EVENT_ADVENTRUE_DISCOVER_CHANGE"],
        ["EVENT_ADVENTRUE_TASK_CHANGE", "EVENT_ADVENTRUE_TASK_CHANGE"],
        ["EVENT_ADVENTURE_ICON_SHOW", "EVENT_ADVENTURE_ICON_SHOW"],
        ["EVENT_ADVENTURE_ICON_CLOSE", "EVENT_ADVENTURE_ICON_CLOSE"],
        ["EVENT_SCROLL_START", "EVENT_SCROLL_START"],
        ["EVENT_SCROLL_END", "EVENT_SCROLL_END"],
        ["EVENT_NOVICE_GUIDE", "EVENT_NOVICE_GUIDE"],
        ["EVENT_RED_POINT_UPDATE", "EVENT_RED_POINT_UPDATE"],
        ["EVENT_GIFT_PACKGE", "EVENT_GIFT_PACKGE"],
        ["EVENT_MONTH_CARD", "EVENT_MONTH_CARD"],
        ["EVENT_ASSHERO_RES_UPDATE", "EVENT_ASSHERO_RES_UPDATE"],
        ["EVENT_EXCHANGE_CODE", "EVENT_EXCHANGE_CODE"],
        ["EVENT_ACTIVITY_OVER", "EVENT_ACTIVITY_OVER"],
        ["EVENT_FORMATION_HERO_CHANGE", "EVENT_FORMATION_HERO_CHANGE"],
        ["EVENT_GROW_FUND_UPDATE", "EVENT_GROW_FUND_UPDATE"],
        ["EVENT_SDK_LOGIN", "EVENT_SDK_LOGIN"],
        ["EVENT_TOPTIP_SHOW", "EVENT_TOPTIP_SHOW"],
        ["EVENT_SCENE_TRANSITION_CLOSE", "EVENT_SCENE_TRANSITION_CLOSE"],
        ["EVENT_ONLINE_REWARD_FRESH", "EVENT_ONLINE_REWARD_FRESH"],
        ["EVENT_ONLINE_REWARD_TICK", "EVENT_ONLINE_REWARD_TICK"],
        ["EVENT_SYSTEM_RECORD_UPDATA", "EVENT_SYSTEM_RECORD_UPDATA"],
        ["EVENT_ACTIVITY_SCORE_UPDATA", "EVENT_ACTIVITY_SCORE_UPDATA"],
        ["EVENT_LIMIT_GIFT_UPDATA", "EVENT_LIMIT_GIFT_UPDATA"],
        ["EVENT_ADV_STATIONED_FRESH", "EVENT_ADV_STATIONED_FRESH"],
        ["EVENT_ADV_TASK_FRESH", "EVENT_ADV_TASK_FRESH"],
        ["EVENT_ITEM_SELECT_COLSE", "EVENT_ITEM_SELECT_COLSE"],
        ["EVENT_PASSPORT_FRESH", "EVENT_PASSPORT_FRESH"],
        ["EVENT_HUNG_HERO_DIE", "EVENT_HUNG_HERO_DIE"],
        ["EVENT_PLOT_UPDATE", "EVENT_PLOT_UPDATE"],
        ["EVENT_MAINCITY_EVENT_NEW", "EVENT_MAINCITY_EVENT_NEW"],
        ["EVENT_MAINCITY_EVENT_ALOMST_DELETE", "EVENT_MAINCITY_EVENT_ALOMST_DELETE"],
        ["EVENT_MAINCITY_EVENT_DELETE", "EVENT_MAINCITY_EVENT_DELETE"],
        ["EVENT_TASK_TAB_INDEX", "EVENT_TASK_TAB_INDEX"],
        ["EVENT_BUT_HERO_BAG_COUNT_SCURSS", "EVENT_BUT_HERO_BAG_COUNT_SCURSS"],
        ["EVENT_DUNGEON_UPDATE", "EVENT_DUNGEON_UPDATE"],
        ["EVENT_DUNGEON_EVENT_REFRESH", "EVENT_DUNGEON_EVENT_REFRESH"],
        ["EVENT_HERO_GEM_UPDATE", "EVENT_HERO_GEM_UPDATE"],
        ["EVENT_MINE_CENTER_UPGRADE", "EVENT_MINE_CENTER_UPGRADE"],
        ["EVENT_MINE_UPGRADE", "EVENT_MINE_UPGRADE"],
        ["EVENT_MINE_CONSTRUCTION", "EVENT_MINE_CONSTRUCTION"],
        ["EVENT_MINE_REWARD_GET", "EVENT_MINE_REWARD_GET"],
        ["EVENT_RETRY", "EVENT_RETRY"],
    ];

    /// <summary>
    /// Reads the constants of EVENT into the same name and value pairs as EventTable and compares
    /// the two lists row by row. A new event needs its constant, a row at the matching position,
    /// and a new count both in the assertion and in the method's name.
    /// </summary>
    [Fact]
    public void The_event_names_are_the_134_of_the_table_with_their_values_in_order()
    {
        // IsLiteral keeps only const fields, because GetRawConstantValue throws on a static
        // readonly one. The cast expects string constants: an int constant added to EVENT would
        // fail here with an InvalidCastException, before anything is compared.
        var constants = typeof(EVENT).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => new[] { f.Name, (string)f.GetRawConstantValue()! }).ToArray();
        // The count guards the table rather than EVENT: if a constant and its row were removed
        // together, the two lists would still match, but this line would fail.
        Assert.Equal(134, EventTable.Length);
        // xUnit compares the nested arrays by content, not by reference. Order counts too:
        // swapping the constants EVENT_BATTLE_UP and EVENT_BATTLE_START would fail although each
        // name and value is still present. The right-hand order is the one in which reflection
        // returns the fields.
        Assert.Equal(EventTable, constants);
        // The name says DRAG and the value GRAG, for the start event and the end event alike.
        // Changing the value to match the name would change the string that is used at run time,
        // so both are pinned again by direct reference.
        Assert.Equal("EVENT_AUTOCHESS_GRAG_START", EVENT.EVENT_AUTOCHESS_DRAG_START);
        Assert.Equal("EVENT_AUTOCHESS_GRAG_END", EVENT.EVENT_AUTOCHESS_DRAG_END);
    }

    /// <summary>
    /// Checks the channel table from two sides: the dictionary's pairs against the literals, then
    /// the constants of PackageConfig.Chanel against the same channel names. Several channels share
    /// one identifier, for example Salvik, Taptap and IOS all have com.morvel.rondel, so a channel
    /// cannot be worked out from its identifier.
    /// </summary>
    [Fact]
    public void Channels_and_their_application_identifiers()
    {
        (string Channel, string Identifier)[] expected =
        [
            ("Salvik", "com.morvel.rondel"), ("Salvik1209", "com.morvel.rondel"), ("Juliang", "com.morvel.rondel"),
            ("Taptap", "com.morvel.rondel"), ("Developing", "com.morvel.rondeldev"), ("Wetest", "com.dunmar.game.zam"),
            ("Weixin", "com.dunmar.game.zam"), ("Banhao", "com.dunmar.game.zam"), ("DevelopingB", "com.morvel.rondelb"),
            ("Majia", "com.morvel.lusk"), ("IOS", "com.morvel.rondel"), ("IOS_Dev", "com.morvel.rondel"),
            ("QuickSDK", "com.morvel.game.quick"), ("JiuGame", "com.morvel.rondel.aligames"), ("Pingce", "com.morvel.rondelpc"),
            ("Pomari", "com.kowla.pirn"), ("Tencent", "com.tencent.tmgp.zamrondel"), ("Belcor_gf", "com.tarnvel.pirn.medogf"),
            ("Belcor_yh", "com.tarnvel.pirn.medoyh"),
        ];
        // The pairs are compared as a sequence, so the dictionary must also enumerate in the order
        // listed above. A new channel goes to the same place in both lists.
        Assert.Equal(expected, PackageConfig.AppIdentifierDic.Select(p => (p.Key, p.Value)));
        // There is no IsLiteral filter here, unlike in the event test, so a public field of Chanel
        // that is not a constant makes GetRawConstantValue throw. The query is lazy and runs only
        // when the next assertion enumerates it.
        var channelFields = typeof(PackageConfig.Chanel).GetFields().Select(f => (string)f.GetRawConstantValue()!);
        // Sorting both sides drops the declaration order but keeps duplicates, so each channel
        // must occur equally often on both sides. A constant without a dictionary entry fails
        // here, and so does an entry whose channel has no constant.
        Assert.Equal(expected.Select(e => e.Channel).Order(), channelFields.Order());
        // The identifiers differ only in their last two letters, gf and yh, so a copied row is
        // easy to miss. This states the difference as a rule of its own, which holds even if the
        // literals above are edited.
        Assert.NotEqual(PackageConfig.AppIdentifierDic["Belcor_gf"], PackageConfig.AppIdentifierDic["Belcor_yh"]);
        // The constant is named Dev but its value is Developing, and the value is the dictionary's
        // key.
        Assert.Equal("Developing", PackageConfig.Chanel.Dev);
        // The platform text IOS is the same string as the channel IOS, so the text alone does not
        // tell which of the two is meant.
        Assert.Equal(("Android", "IOS"), (PackageConfig.PLATFORM.ANDROID, PackageConfig.PLATFORM.IOS));
        // The values are in mixed case while the constant names are in capitals: FASTAPK holds
        // FastApk, so a name cannot stand in for its value.
        Assert.Equal(["Res", "Apk", "FastApk", "Xcode"], new[] { PackageConfig.BuildType.RES, PackageConfig.BuildType.APK, PackageConfig.BuildType.FASTAPK, PackageConfig.BuildType.XCODE });
        // These ids are strings, not numbers, and NONE is the text 0 rather than null. The
        // constant is spelled SAVLIK, whereas the channel is spelled Salvik.
        Assert.Equal(["1001", "1002", "1003", "0"], new[] { PackageConfig.CPSID.SAVLIK, PackageConfig.CPSID.TAPTAP, PackageConfig.CPSID.JULIANG, PackageConfig.CPSID.NONE });
    }

    /// <summary>
    /// Covers two kinds of default: what a GameDataConfig holds before anything is assigned, and
    /// which number belongs to which enumeration member. Both matter wherever a record or a number
    /// is stored or read without naming the member.
    /// </summary>
    [Fact]
    public void A_new_game_data_record_and_the_enumeration_values()
    {
        var config = new GameDataConfig();
        // The seven fields are compared as one tuple, so a failure shows them all together. The
        // unset port is -1, which is outside the valid port range and so cannot be mistaken for a
        // configured one, as 0 could.
        Assert.Equal(("", -1, "", VersionType.DEBUG, VersionUpdateType.NONE, ChannelType.NONE, ""),
            (config.ServerUrl, config.Port, config.VersionDataUrl, config.VersionType, config.VersionUpdateType, config.ChannelType, config.cpsid));
        // GetValues sorts by number and repeats a value that has two names, so this demands three
        // members numbered 0, 1 and 2 without aliases. Their names are not checked here.
        Assert.Equal([0, 1, 2], Enum.GetValues<VersionType>().Select(v => (int)v));
        // GetNames sorts by the members' numbers, so this fixes the names and their relative
        // order, but not the numbers themselves.
        Assert.Equal(["NONE", "NO_UPDATE", "UPDATE"], Enum.GetNames<VersionUpdateType>());
        // Together with the next assertion this ties each name to a number: the names come sorted
        // by value and the values are 0 to 7, so NONE is 0, WEIXIN is 3 and TEST is 7. A member
        // inserted in the middle would shift the numbers after it.
        Assert.Equal(["NONE", "DUNMAR", "HUAWEI", "WEIXIN", "TEST_DX", "APPLE", "TAPTAP", "TEST"], Enum.GetNames<ChannelType>());
        Assert.Equal(Enumerable.Range(0, 8), Enum.GetValues<ChannelType>().Select(v => (int)v));
    }
}
