using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>Another user as the chat, call and answer screens show them.</summary>
public sealed class UserSimpleData
{
    /// <summary>The user's id, 64-bit as the wire carries it.</summary>
    public long Id;
    public string AccId = "";
    public string UserName = "";
    public string Avatar = "";
    /// <summary>Filled by the chat pages once downloaded; shared by clones.</summary>
    public Texture2D? AvatarTexture;
    /// <summary>A chat page is fetching the avatar: the other rows wait for it rather than fetch again.</summary>
    [NonSerialized] public bool avatarLoading;

    public UserSimpleData Clone() => new() { Id = Id, AccId = AccId, UserName = UserName, Avatar = Avatar, AvatarTexture = AvatarTexture };
}
