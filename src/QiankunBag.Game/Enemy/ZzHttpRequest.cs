using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The scene's line to the game server: one GET for an opponent of a realm and stage, one POST for the
/// player's own build. Every finished request, whatever its outcome, is announced as an
/// <see cref="HttpResponseEvent"/>; the battle manager decides what it means.
/// </summary>
public class ZzHttpRequest : Component
{
    /// <summary>Both the whole download and its connect step give up after this many seconds.</summary>
    public const float RequestTimeoutSeconds = 3f;

    /// <summary>The server's base address; "/" and the path pieces are appended to it.</summary>
    public string url = "";
    public FeedbackPlayer? RequestFeedback;

    public static ZzHttpRequest? Instance(World world) => world.GetSingleton<ZzHttpRequest>();

    protected override void Awake() => World.SetSingleton(this);

    protected override void OnDestroy() => World.ClearSingleton(this);

    /// <summary>base/Level/Stage/, the names spelled as the enumeration values.</summary>
    public string BuildAddress(CharacterLevel level, CharacterLittleLevel little) =>
        url + "/" + level + "/" + little + "/";

    public HttpRequestHandle RequestEnemy(CharacterLevel level, CharacterLittleLevel little)
    {
        var request = new HttpRequestHandle(World, HttpMethodKind.Get, ToUri(BuildAddress(level, little)), RequestFinishedCallback);
        var timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        request.Timeout = timeout;
        request.ConnectTimeout = timeout;
        request.Send();
        if (RequestFeedback != null) RequestFeedback.PlayFeedbacks();
        return request;
    }

    /// <summary>Uploads a snapshot under its own record's realm and stage; the body is fixed now.</summary>
    public HttpRequestHandle? PostCharacter(ZzEnemySave? toUpload)
    {
        var info = toUpload?.characterInfo;
        if (toUpload == null || info == null)
        {
            World.Log.Error("upload refused: the snapshot has no character record");
            return null;
        }
        var request = new HttpRequestHandle(World, HttpMethodKind.Post, ToUri(BuildAddress(info.level, info.littleLevel)), RequestFinishedCallback);
        World.Log.Info("request.Uri " + request.Uri);
        request.UploadStream = new ZzHttpJsonStream<ZzEnemySave>(toUpload, World.Log);
        request.Send();
        return request;
    }

    public void RequestFinishedCallback(HttpRequestHandle req, HttpResponseHandle? resp)
    {
        // the scene may be gone by the time a late answer arrives
        if (!Exists(this) || gameObject == null) return;
        HttpResponseEvent.Trigger(World, req, resp);
    }

    /// <summary>
    /// An address that is not absolute (no server configured, a typo) is kept as a relative one: the client
    /// then ends the request in its error state and the usual failure path follows, instead of a throw here.
    /// </summary>
    private static Uri ToUri(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute)) return absolute;
        return new Uri(Uri.EscapeDataString(address), UriKind.Relative);
    }
}
