/*
 * Keeps three player switches as observable values and mirrors them into one record. Load reads
 * the record, copies its values into the switches, then subscribes so that later changes are
 * written back to it. A change made before the first Load does not reach the record, so Init or
 * Load has to come first. Changes stay in memory until Save puts the record in the preference
 * store.
 */
using System.Text.Json.Serialization;
using Lumotune.Game.Foundation.Reactive;
using Lumotune.Game.Foundation.Singletons;
using R3;

namespace Lumotune.Game.Foundation.Persistence;

/// <summary>The player's sound-effect, music and vibration switches, observable and persisted.</summary>
public sealed class SettingManager : Singleton<SettingManager>, IDisposable
{
    public static readonly SaveKey<SaveModel> SAVE_KEY = new(GameHelper.STORAGE_KEY_PREFIX + "SettingManager");

    private readonly CompositeDisposable subscriptions = [];
    private SaveModel saveModel = new();

    public ReactiveProperty<bool> IsMusicOpen { get; } = ObservableValue.Create(true);

    public ReactiveProperty<bool> IsSoundEffectOpen { get; } = ObservableValue.Create(true);

    public ReactiveProperty<bool> IsVibrationOpen { get; } = ObservableValue.Create(false);

    /// <summary>The record that <see cref="Save"/> writes; follows every switch change.</summary>
    public SaveModel CurrentModel => saveModel;

    public void Init() => Load();

    public void Load()
    {
        // Drops the subscriptions of an earlier Load, so repeated loads do not stack several
        // writers on each switch.
        subscriptions.Clear();
        saveModel = SAVE_KEY.Load(new SaveModel());
        IsMusicOpen.Value = saveModel.IsMusicOpen;
        IsSoundEffectOpen.Value = saveModel.IsSoundEffectOpen;
        IsVibrationOpen.Value = saveModel.IsVibrationOpen;
        IsMusicOpen.Subscribe(v => saveModel.IsMusicOpen = v).AddTo(subscriptions);
        IsSoundEffectOpen.Subscribe(v => saveModel.IsSoundEffectOpen = v).AddTo(subscriptions);
        IsVibrationOpen.Subscribe(v => saveModel.IsVibrationOpen = v).AddTo(subscriptions);
    }

    public void Save() => SAVE_KEY.Save(saveModel);

    /// <summary>
    /// Clears the container instead of disposing it, so a later Load can still add subscriptions.
    /// </summary>
    public void Dispose() => subscriptions.Clear();

    protected override void OnDestroy() => Dispose();

    public sealed class SaveModel
    {
        [JsonPropertyName("is_sound_effect_open")]
        public bool IsSoundEffectOpen = true;

        [JsonPropertyName("is_music_open")]
        public bool IsMusicOpen = true;

        [JsonPropertyName("is_vibration_open")]
        public bool IsVibrationOpen;
    }
}
