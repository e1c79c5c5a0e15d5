using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Engine;

/// <summary>
/// The module of the story's sound commands. Music and ambience play on two looping channels that
/// fade and cross-fade; effects and voices play as one-shots on two further outputs. The user's
/// master volume drives the mixer's master level in decibels and the video players' volume.
/// </summary>
public sealed class Audio : Component, IEngineModule, ISettingsReceiver, IStoppable
{
    private readonly AudioOutput _sfxAudioSource;
    private readonly AudioOutput _voiceAudioSource;
    private readonly AudioMixer _mixer;
    private readonly string _mixerMaster;
    private readonly IVideoGlobalVolume? _videoVolume;
    private readonly HashSet<Command> _playedOnce = new(ReferenceEqualityComparer.Instance);

    /// <summary>The module over four outputs of <paramref name="mixer"/>, whose level <paramref name="mixerMaster"/> the master volume drives.</summary>
    public Audio(AudioMixer mixer, string mixerMaster, AudioOutput ambient, AudioOutput bgm, AudioOutput sfx, AudioOutput voice,
        IVideoGlobalVolume? videoVolume = null)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _mixerMaster = mixerMaster ?? throw new ArgumentNullException(nameof(mixerMaster));
        _sfxAudioSource = sfx;
        _voiceAudioSource = voice;
        _videoVolume = videoVolume;
        AmbientChannel = new FadingAudioChannel(this, ambient);
        BgmChannel = new FadingAudioChannel(this, bgm);
        SfxChannel = new OneShotAudioChannel(sfx);
        VoiceChannel = new OneShotAudioChannel(voice);
    }

    /// <summary>The module over four new outputs of <paramref name="mixer"/>, driving its master level.</summary>
    public static Audio Create(AudioMixer mixer, IVideoGlobalVolume? videoVolume = null) =>
        new(mixer, mixer.MasterLevel,
            mixer.CreateOutput("ambient"), mixer.CreateOutput("bgm"), mixer.CreateOutput("sfx"), mixer.CreateOutput("voice"),
            videoVolume);

    // Lower-case: the names the story's commands and the other modules use for the channels.
    public readonly FadingAudioChannel AmbientChannel;
    public readonly FadingAudioChannel BgmChannel;
    public readonly OneShotAudioChannel SfxChannel;
    public readonly OneShotAudioChannel VoiceChannel;

    /// <summary>The commands whose one-time action has run since the state was prepared.</summary>
    internal IReadOnlyCollection<Command> PlayedOnce => _playedOnce;

    protected override void OnEnable() => Engine.RegisterModule(this, false, 0);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    /// <summary>Steps the channels' fades by the frame's duration.</summary>
    protected override void Update()
    {
        AmbientChannel.StepFade();
        BgmChannel.StepFade();
    }

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    /// <summary>
    /// Asks for every clip the batch plays: music and ambience streamed, the others whole; then
    /// for the clips the looping channels play now, so that they stay loaded into the new state.
    /// </summary>
    public void Preload(Command[] commands, IResourceRequests requests)
    {
        _playedOnce.Clear();
        foreach (var command in commands)
        {
            if (command is not PlayCommand { name: { Length: > 0 } name })
                continue;
            if (command is PlayBGM or PlayAmbient)
                requests.Add<StreamedAudioClipResource>(name);
            else
                requests.Add<AudioClipResource>(name);
        }
        foreach (var name in new[] { AmbientChannel.GetClipName(), BgmChannel.GetClipName() })
        {
            if (!string.IsNullOrEmpty(name))
                requests.Add<StreamedAudioClipResource>(name);
        }
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        switch (command)
        {
            case PlayAmbient c:
                timeline.AddEvent(c.id, c.startTime, _ => AmbientChannel.Play(Clip(resources, c.name), c.fadeTime));
                return true;
            case StopAmbient c:
                timeline.AddEvent(c.id, c.startTime, _ => AmbientChannel.Stop(c.fadeTime));
                return true;
            case PlayBGM c:
                timeline.AddEvent(c.id, c.startTime, _ => BgmChannel.Play(Clip(resources, c.name), c.fadeTime));
                return true;
            case StopBGM c:
                timeline.AddEvent(c.id, c.startTime, _ => BgmChannel.Stop(c.fadeTime));
                return true;
            case PlaySFX c:
                timeline.AddEvent(c.id, c.startTime, late => Once(c, () => PlayOneShot(SfxChannel, resources, c.name, late)));
                return true;
            case StopAllSFX c:
                timeline.AddEvent(c.id, c.startTime, _ => Once(c, SfxChannel.Stop));
                return true;
            case PlayVoice c:
                timeline.AddEvent(c.id, c.startTime, late => Once(c, () => PlayOneShot(VoiceChannel, resources, c.name, late)));
                return true;
            case StopAllVoices c:
                timeline.AddEvent(c.id, c.startTime, _ => Once(c, VoiceChannel.Stop));
                return true;
            default:
                return false;
        }
    }

    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
        AmbientChannel.ResetModule();
        BgmChannel.ResetModule();
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
        AmbientChannel.Update();
        BgmChannel.Update();
    }

    /// <summary>Sets the master level to 20 log10 of the master volume (0 gives about -897 dB) and hands the volume to the video players.</summary>
    public void ApplySettings(UserSettingsBase settings)
    {
        var volume = Math.Clamp(settings.mainVolume, float.Epsilon, 1f);
        _mixer.SetLevel(_mixerMaster, 20f * MathF.Log10(volume));
        _videoVolume?.SetGlobalVolume(settings.mainVolume);
    }

    /// <summary>Stops everything at once; called when the engine resets and before it loads.</summary>
    public void Stop()
    {
        _playedOnce.Clear();
        AmbientChannel.Stop(0f);
        BgmChannel.Stop(0f);
        _sfxAudioSource.Stop();
        _voiceAudioSource.Stop();
    }

    private void Once(Command command, Action action)
    {
        if (_playedOnce.Add(command))
            action();
    }

    /// <summary>Plays a one-shot unless the timeline had already passed its whole length when it fired.</summary>
    private static void PlayOneShot(OneShotAudioChannel channel, IResourceLookup resources, string? name, float late)
    {
        if (Clip(resources, name) is { } clip && late < clip.Length)
            channel.PlayOnce(clip);
    }

    private static AudioClip? Clip(IResourceLookup resources, string? name) =>
        string.IsNullOrEmpty(name) ? null : resources.Get<AudioClip>(name);
}
