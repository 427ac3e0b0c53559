using System.Text.Json.Serialization;

namespace Lumotune.Game.Startup.Prompts;

/// <summary>An announcement of the server (update request, notice, forced stop) as it travels and as it is stored.</summary>
public sealed class AlertModel
{
    public enum AlertStyle
    {
        Normal = 0,
        WithBannerImage = 1,
        PrefabAsset = 2,
    }

    public enum AlertType
    {
        Normal = 0,
        NeedRepeat = 1,
    }

    public enum AlertButtonType
    {
        Normal = 0,
        OpenURL = 1,
        CloseApp = 2,
    }

    /// <summary>Identifies the alert; an alert without id is no alert.</summary>
    [JsonPropertyName("id")]
    public string? AlertID { get; set; }

    [JsonPropertyName("title")]
    public string? Title { get; set; }

    [JsonPropertyName("style")]
    public AlertStyle CurrentAlertStyle { get; set; }

    [JsonPropertyName("image")]
    public string? ImageUrl { get; set; }

    /// <summary>The body text, or a localization key when <see cref="ContentParams"/> is given.</summary>
    [JsonPropertyName("content")]
    public string? Content { get; set; }

    [JsonPropertyName("buttons")]
    public List<ButtonItem>? ButtonItems { get; set; }

    [JsonPropertyName("is_repeat")]
    public bool IsRepeat { get; set; }

    /// <summary>Hides the dialog's close button.</summary>
    [JsonPropertyName("force")]
    public bool Force { get; set; }

    [JsonPropertyName("type")]
    public AlertType CurrentAlertType { get; set; }

    [JsonPropertyName("resource")]
    public Content.Catalogue.RemoteLocationModel? RemoteLocationModel { get; set; }

    [JsonPropertyName("content_params")]
    public List<string>? ContentParams { get; set; }

    [JsonPropertyName("params")]
    public List<string>? Params { get; set; }

    public sealed class ButtonItem
    {
        [JsonPropertyName("type")]
        public AlertButtonType CurrentButtonType { get; set; }

        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("open_url")]
        public string? OpenUrlStr { get; set; }

        [JsonPropertyName("local_open_url")]
        public string? LocalOpenUrlStr { get; set; }

        /// <summary>An extra action of a <see cref="AlertButtonType.Normal"/> button, set by code.</summary>
        [JsonIgnore]
        public Action? ClickAction { get; set; }
    }
}

/// <summary>Declared with the prompt models; no request of the game returns it.</summary>
public sealed class AFConversionDataReportRespModel
{
    [JsonPropertyName("prompt_id")]
    public string? PromptId { get; set; }

    [JsonPropertyName("user_ts")]
    public long UserTs { get; set; }

    [JsonPropertyName("nsm")]
    public bool Nsm { get; set; }
}
