namespace Vorlane;

/// <summary>Invite links, generated with the configured link template.</summary>
public static class Social
{
    public static void FetchInviteLink(string? inviteCode, Action<string?>? onCompleteAction) =>
        AppsFlyerTrackerCallbacks.GenerateInviteLink(VLConfig.Instance?.oneLinkID, inviteCode, onCompleteAction);
}
