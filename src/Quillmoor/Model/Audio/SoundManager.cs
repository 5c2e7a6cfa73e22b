using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Ports;

namespace Quillmoor.Model;

/// <summary>
/// The game's audio: one looping music source and one effect source whose one-shots may overlap. Clips come from
/// "hv_sounds" by name the first time they are asked for and are kept (a missing clip as none). Music plays only
/// while the setting "OpenSoundBg" is on, effects only while "OpenSound" is on.
/// </summary>
public sealed class SoundManager : Component
{
    static readonly RunLocal<SoundManager> m_Instance = new();

    public AudioListener m_AudioListener;
    public AudioSource m_ASBGM;
    public AudioSource m_ASEffect;
    public readonly Dictionary<SoundName, AudioClip> m_ACDic = new();
    public readonly Dictionary<string, AudioClip> m_SoundDic = new(StringComparer.Ordinal);

    /// <summary>The one audio player, added to the game's root object on first use.</summary>
    public static SoundManager Instance
    {
        get
        {
            if (m_Instance.Value == null && World.Current != null)
            {
                var root = CoroutineManager.GameRoot?.Invoke();
                // Until the root flow object exists the player lives on a kept node of its own.
                if (root == null) root = new Node(nameof(SoundManager)) { Persistent = true };
                m_Instance.Value = root.GetComponent<SoundManager>() ?? root.AddComponent<SoundManager>();
            }
            return m_Instance.Value;
        }
    }

    /// <summary>Adds the listener and the two sources, and resumes the music whenever an ad closes.</summary>
    public void Init()
    {
        m_AudioListener = Node.AddComponent<AudioListener>();
        m_ASBGM = Node.AddComponent<AudioSource>();
        m_ASBGM.Loop = true;
        m_ASBGM.PlayOnEnable = false;
        m_ASEffect = Node.AddComponent<AudioSource>();
        m_ASEffect.PlayOnEnable = false;
        GamePorts.Platform.OnAdClose = () =>
        {
            EngineLog.Info("广告关闭了 播放背景音乐");
            PlayBGM();
        };
    }

    AudioClip Clip(SoundName name)
    {
        if (!m_ACDic.TryGetValue(name, out var clip)) m_ACDic[name] = clip = AssetBundleManager.GetAudioClip(name.ToString());
        return clip;
    }

    AudioClip Clip(string name)
    {
        if (!m_SoundDic.TryGetValue(name, out var clip)) m_SoundDic[name] = clip = AssetBundleManager.GetAudioClip(name);
        return clip;
    }

    public void PlayBGM(SoundName name) => PlayBGM(Clip(name));

    public void PlayBGM(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        PlayBGM(Clip(name));
    }

    void PlayBGM(AudioClip clip)
    {
        if (m_ASBGM == null) return;
        if (m_ASBGM.IsPlaying)
        {
            // Music only plays while its switch is on, so a change of clip needs no second look.
            if (ReferenceEquals(m_ASBGM.Clip, clip)) return;
            m_ASBGM.Clip = clip;
            m_ASBGM.Play();
            return;
        }
        m_ASBGM.Clip = clip;
        if (GameDataManager.IsOpenBgSound) m_ASBGM.Play();
    }

    /// <summary>Resumes the music source's clip while the music switch is on.</summary>
    public void PlayBGM()
    {
        EngineLog.Info("PlayBGM");
        if (m_ASBGM != null && GameDataManager.IsOpenBgSound && !m_ASBGM.IsPlaying) m_ASBGM.Play();
    }

    public void PauseBGM()
    {
        EngineLog.Info("PauseBGM");
        m_ASBGM?.Pause();
    }

    public void PlayEffect(string name)
    {
        if (m_ASEffect == null || !GameDataManager.IsOpenSound || string.IsNullOrEmpty(name)) return;
        m_ASEffect.PlayOneShot(Clip(name));
    }

    public void PlayEffect(SoundName name)
    {
        if (m_ASEffect == null || !GameDataManager.IsOpenSound) return;
        m_ASEffect.PlayOneShot(Clip(name));
    }

    public void PlayEffectNoSuccession(string name)
    {
        if (!EffectIsPlay()) PlayEffect(name);
    }

    public void PlayEffectNoSuccession(SoundName name)
    {
        if (!EffectIsPlay()) PlayEffect(name);
    }

    /// <summary>Stops every effect, but only for a clip that was played by name; its next play loads it again.</summary>
    public void StopEffect(string name)
    {
        if (m_ASEffect == null || !GameDataManager.IsOpenSound || string.IsNullOrEmpty(name) || !m_SoundDic.ContainsKey(name)) return;
        m_ASEffect.Stop();
        m_SoundDic.Remove(name);
    }

    public void StopEffect() => m_ASEffect?.Stop();

    public bool EffectIsPlay() => m_ASEffect != null && m_ASEffect.IsPlaying;

    public void PlayButtonEffect() => PlayEffect("TouchButton");
}
