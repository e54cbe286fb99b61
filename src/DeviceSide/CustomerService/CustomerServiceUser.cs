namespace DeviceSide;

/// <summary>The player's details as the customer-service SDK takes them.</summary>
public sealed record CustomerServiceUser(string UserId, string UserName, string ServerId, string UserTags, string CustomData, bool SyncCrm);
