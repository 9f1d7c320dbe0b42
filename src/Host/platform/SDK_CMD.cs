using Engine;
/// <summary>Numbers of the channel SDK commands, in both directions (scripts → SDK and SDK → scripts).</summary>
[ScriptVisible]
public enum SDK_CMD
{
    SEND_ROLE_MSG = 3,
    REAL_NAME_MSG = 4,
    ACCOUNT_CENTER = 8,
    SHOW_REAL_NAME = 10,
    SHOW_ACCOUNT_CENTER = 11,
    SHOW_LOGOUT = 12,
    SHOW_SHARE = 13,
    SHARE = 14,
    DOWNLOAD = 15,
    BURYING_POINT = 16,
    CREATE_ROLE = 17,
    LEVEL_UP = 18,
    IN_GAME = 19,
    IN_LOGIN_VIEW = 20,
    PUSH_CHANGE = 21,
    EXIT = 22,
    REQ_EXIT_TIPS = 23,
    LGOIN_FAIL = 24,
    GOOGLE_PLAY_INIT = 1001,
    ONESTORE_PLAY_INIT = 1002,
    CHANNEL_FUNCTION_TYPE = 1003,
    INIT_SDK = 10001,
    LOGIN = 10002,
    LOGOUT = 10004,
    COPY_TEXT = 10005,
    CHANGE_ACCOUNT = 10009,
}
