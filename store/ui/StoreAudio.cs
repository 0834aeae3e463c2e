/*
 * Plays the store's music and click sounds, and animates decorations by swapping a material's
 * texture. BackgroundMusic creates its source on the first Play and passes both Play and Stop
 * through one tweened fade, whose level is multiplied by the volume setting. ButtonSound reads the
 * effects volume afresh at each click. FrameAnimations ties a FrameAnimation to its element's
 * life: the animation drives frames from a single reused tween, and its callbacks either begin the
 * next round or leave the closing frame showing.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace BookStore.Misc
{
    /// <summary>The store's looping music: fades in and out and follows the music volume setting.</summary>
    public sealed class BackgroundMusic : Behaviour
    {
        public const float DefaultFade = 0.5f;

        public SoundClip? audioClip;
        public BookStore? bookStore;
        SoundSource? audioSource;
        /// <summary>
        /// The volume setting as last read, or 1 without settings. Fades move only volume, so a
        /// change of setting and a running fade do not disturb each other.
        /// </summary>
        public float maxVolume = 1f;
        public float volume = 1f;
        /// <summary>
        /// Kept so that OnDestroyed unsubscribes from the same object Play subscribed to.
        /// </summary>
        Preferences? subscribed;
        Action<float>? fadeStep;

        public SoundSource? AudioSource => audioSource;

        /// <summary>The level heard: the music volume setting times the fade.</summary>
        public float AudibleVolume => maxVolume * volume;

        public bool IsPlaying => audioSource != null && audioSource.IsPlaying;

        Preferences? Settings => BookStore.SettingsOf(bookStore);

        public void Play() => Play(DefaultFade, null);
        public void Play(Action? onComplete) => Play(DefaultFade, onComplete);
        public void Play(float fadeTime) => Play(fadeTime, null);

        public void Play(float fadeTime, Action? onComplete)
        {
            // Source, settings and subscription are set up once, on the first Play, so the volume
            // handler is attached a single time.
            if (audioSource == null)
            {
                audioSource = SceneObject.AddComponent<SoundSource>();
                audioSource.PlayOnActivate = false;
                audioSource.Loop = true;
                audioSource.Volume = 0f;
                subscribed = Settings;
                if (subscribed != null) subscribed.onAudioVolumeChange += OnVolumeChange;
                maxVolume = subscribed?.MusicVolume ?? 1f;
            }
            audioSource.Clip = audioClip;
            // A source already playing or paused is not restarted; the fade below just carries on
            // from its present level, which also turns round a fade-out in progress.
            if (!audioSource.IsPlaying && !audioSource.IsPaused)
            {
                // Fade starts from volume, whose initial value is 1; without this reset the first
                // fade would run from 1 to 1 and the music would come in at full level.
                volume = 0f;
                audioSource.Volume = 0f;
                audioSource.Play();
            }
            Fade(1f, fadeTime, onComplete, false);
        }

        public void Stop() => Stop(DefaultFade, null);
        public void Stop(Action? onComplete) => Stop(DefaultFade, onComplete);
        public void Stop(float fadeTime) => Stop(fadeTime, null);

        public void Stop(float fadeTime, Action? onComplete)
        {
            if (audioSource == null) return;
            Fade(0f, fadeTime, onComplete, true);
        }

        void Fade(float to, float time, Action? onComplete, bool stopAtEnd)
        {
            // a fade stopped by the next one drops its continuation
            Tween.Stop(this);
            // The delegate is kept so that later fades reuse it.
            fadeStep ??= v => SetVolume(v);
            var tween = Tween.Value(time).From(volume).To(to);
            tween.OnUpdate(fadeStep);
            tween.OnComplete(() =>
            {
                // The order matters: the exact end level is set and the source stopped before the
                // continuation runs, so a continuation that calls Play starts the music anew
                // instead of having it stopped right after.
                SetVolume(to);
                if (stopAtEnd) audioSource?.Stop();
                onComplete?.Invoke();
            });
            tween.Target(this).Start();
        }

        void SetVolume(float v)
        {
            volume = v;
            if (audioSource != null) audioSource.Volume = maxVolume * volume;
        }

        void OnVolumeChange()
        {
            // Rescales at once, in mid-fade too: at fade level 0.5, a setting going from 0.8 to
            // 0.4 takes the source from 0.4 to 0.2.
            maxVolume = subscribed?.MusicVolume ?? 1f;
            if (audioSource != null) audioSource.Volume = maxVolume * volume;
        }

        protected override void OnAppPause(bool paused)
        {
            // nothing plays while the application is paused
            if (audioSource == null) return;
            // Only a playing source is paused and only a paused one resumed, so music that was
            // stopped stays silent when the application returns.
            if (paused && audioSource.IsPlaying) audioSource.Pause();
            else if (!paused && audioSource.IsPaused) audioSource.UnPause();
        }

        protected override void OnDestroyed()
        {
            // Ends the fade and the subscription, so neither calls into the destroyed component.
            Tween.Stop(this);
            if (subscribed != null) subscribed.onAudioVolumeChange -= OnVolumeChange;
            subscribed = null;
        }
    }

    /// <summary>Plays a click sound at the sound-effects volume when its element is clicked.</summary>
    public sealed class ButtonSound : Behaviour, IPointerClickHandler
    {
        public SoundClip? audioClip;
        public Behaviour? parent;

        public void OnPointerClick(PointerEvent e)
        {
            // Only button 0 clicks.
            if (e.Button != 0) return;
            PlayClick();
        }

        public SoundSource? PlayClick()
        {
            float volume = BookStore.instance?.preferences?.SoundFXVolume ?? 1f;
            // The sound plays on parent while its object exists, otherwise on this element.
            var on = parent != null && !parent.SceneObject.IsDestroyed ? parent : this;
            return on.PlaySound(audioClip, volume);
        }
    }
}

namespace BookStore
{
    /// <summary>Flips a material's main texture through a list of pictures, for animated decorations.</summary>
    public sealed class FrameAnimations : Behaviour
    {
        public FrameAnimation anim = new();
        public float startDelay;
        public bool playOnStart = true;

        protected override void OnActivate()
        {
            if (!playOnStart) return;
            if (startDelay > 0f) Tween.Delay(startDelay, Start).Target(this).Start();
            else anim.Start();
        }

        protected override void OnFirstFrame() => Start();

        protected override void OnDeactivate()
        {
            // This cancels a delayed start, which targets the component; the frame tween is given
            // only a tag, so it is stopped through anim.
            Tween.Stop(this);
            anim.Stop();
        }

        protected override void OnDestroyed()
        {
            Tween.Stop(this);
            anim.StopPlaying();
        }

        public void Start() => anim.Start();

        public void Stop() => anim.Stop();

        /// <summary>One animation: frames, timing and the material whose main texture shows them.</summary>
        public sealed class FrameAnimation
        {
            public const string Tag = "FrameAnimation";

            public Material? material;
            public Texture?[] textures = Array.Empty<Texture?>();
            public float delay;
            public float interval;
            public bool loop, pingPong, isRandom;
            public int fromFrame = 1, toFrame = 1;
            public bool isPlaying;
            public Tween.Base? animationTween;
            /// <summary>
            /// Index into textures, counted from 0, while fromFrame and toFrame count from 1. The
            /// initial -1 matches no index, so the first assignment always reaches the material.
            /// </summary>
            int currentFrame = -1;
            /// <summary>Picks the random frame: a number from the first to the last, both included.</summary>
            public Func<int, int, int> random = static (min, max) => Random.Shared.Next(min, max + 1);
            static readonly string[] Tags = { Tag };
            Tween.TweenValue? tweenCache;
            int first, last;

            public int CurrentFrame
            {
                get => currentFrame;
                set
                {
                    if (textures.Length == 0 || material == null) return;
                    // Out-of-range values are clamped to the nearest picture, and a repeated index
                    // leaves the material untouched.
                    int v = Math.Clamp(value, 0, textures.Length - 1);
                    if (v == currentFrame) return;
                    currentFrame = v;
                    material.MainTexture = textures[v];
                }
            }

            /// <summary>The frame shown when an animation ends or is stopped, counted from 1.</summary>
            public int CompleteFrame => toFrame < 2 ? 1 : pingPong ? fromFrame : toFrame;

            public void SetCompleteFrame(int lastFrame) => CurrentFrame = CompleteFrame - 1;

            public void Start()
            {
                StopPlaying();
                if (textures.Length == 0 || material == null) return;
                // Both ends are cut to the number of pictures, and the cut values stay in the
                // fields.
                if (fromFrame > textures.Length) fromFrame = textures.Length;
                if (toFrame > textures.Length) toFrame = textures.Length;
                if (textures.Length <= 1) return;
                if (!isRandom)
                {
                    if (isPlaying) return;
                    Animate(0f);
                    return;
                }
                // Both ends at 1, the defaults, mean the whole list. With 8 pictures the draw is 1
                // to 8, giving index 0 to 7; one picture is shown and no tween runs.
                bool all = fromFrame == 1 && toFrame == 1;
                int n = all ? random(1, textures.Length) : random(fromFrame, toFrame);
                CurrentFrame = n - 1;
            }

            void Animate(float wait)
            {
                bool all = fromFrame == 1 && toFrame == 1;
                first = all ? 1 : fromFrame;
                last = all ? textures.Length : toFrame;
                CurrentFrame = first - 1;
                // one tween serves every round: a looping decoration allocates nothing when it starts again
                var tween = tweenCache ??= NewTween();
                // The tween runs one past the last frame because values are floored, which gives
                // the last frame a span of its own. Frames 1 to 8 with delay 0.1 run from 1 to 9
                // in 0.7 seconds.
                tween.From(first).To(last + 1);
                tween.Time(delay * Math.Abs(last - first));
                // A negative running time holds the round back by the wait.
                tween.runningTime = -wait;
                tween.SetPingPong(pingPong);
                animationTween = tween;
                tween.Start();
            }

            Tween.TweenValue NewTween()
            {
                var tween = Tween.Value(0f);
                tween.OnUpdate(v =>
                {
                    int k = (int)MathF.Floor(v);
                    // A value of 3.6 shows index 2. The end value last + 1 is skipped, as with 8
                    // pictures 9 would wrap to index 0 and flash the first one; the double
                    // remainder keeps the index from going negative.
                    if (k != last + 1 && textures.Length > 0) CurrentFrame = ((k - 1) % textures.Length + textures.Length) % textures.Length;
                });
                tween.Tags(Tags);
                tween.OnComplete(() =>
                {
                    // Once animationTween is cleared or replaced, a late callback changes nothing.
                    if (!ReferenceEquals(animationTween, tween)) return;
                    animationTween = null;
                    if (loop)
                    {
                        CurrentFrame = fromFrame - 1;
                        // The interval is waited between rounds, not before the first. With delay
                        // and interval both zero, rounds would follow each other without any time
                        // passing, so the loop ends with an error instead.
                        if (delay > 0f || interval > 0f) Animate(interval);
                        else
                        {
                            Log.Error("Invalid timing for animate action");
                            SetCompleteFrame(last);
                        }
                    }
                    else SetCompleteFrame(last);
                });
                tween.OnStop(() =>
                {
                    if (!ReferenceEquals(animationTween, tween)) return;
                    animationTween = null;
                    SetCompleteFrame(last);
                });
                return tween;
            }

            /// <summary>Stops the running animation (showing the complete frame), then shows the first picture.</summary>
            public void Stop()
            {
                StopPlaying();
                if (textures.Length > 0) CurrentFrame = 0;
            }

            /// <summary>Stops the running animation only.</summary>
            public void StopPlaying()
            {
                var t = animationTween;
                // Stopping comes before clearing the field, because the stop callback shows the
                // complete frame only while animationTween still refers to its tween.
                if (t != null && !t.stop) t.Stop();
                animationTween = null;
            }
        }
    }
}
