namespace SDKCall;

// The script delegates of the SDK hub's results: the scripts implement them and pass them in.

/// <summary>Login result, account-register notice and user info: uid, token, account type, time, new-account flag.</summary>
public delegate void LogingDele(string uid, string tk, int accType, int time, int isNew);

/// <summary>Guest-upgrade result.</summary>
public delegate void CallbackDele(string? uid, string? tk, bool isreg, bool isGuset);

/// <summary>Payment result, called as (message, empty text, success, cancelled, environment).</summary>
public delegate void PayCallback(string uid, string tk, bool isreg, bool isGuset, int environment);

/// <summary>A call without arguments: the pending device call, logout and consent notices.</summary>
public delegate void waitedDele();

/// <summary>A text event: account-centre and web-view events.</summary>
public delegate void waitedWebDele(string datas);
