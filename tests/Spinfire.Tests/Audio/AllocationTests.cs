/*
 * Runs animation, a state machine and audio mixing together and measures the bytes the current
 * thread allocates. A warm-up comes first, then the measured frames, then checks that the work
 * really took place.
 */
using Xunit;

namespace Spinfire.Tests.Audio;

/// <summary>The per-frame paths of animation and audio run thousands of times a minute: they must not allocate.</summary>
public class AllocationTests
{
    [Fact]
    public void AnimationUpdateAndMixAllocateNothingPerFrame()
    {
        using var t = TestHost.Empty();
        var rt = t.Runtime;
        rt.Audio.Muted = false;
        var go = new GameObject("Busy");
        go.AddComponent<SpriteRenderer>();
        var counter = go.AddComponent<TickCounter>();
        var loop = Clips.Make("spin", 0.1f, loop: true)
            .Curve("rotation", "", "smooth", 0f, 0f, 0.1f, 360f)
            .Curve("color.a", "", "step", 0f, 1f, 0.05f, 0.5f)
            .Event(0.05f, "Tick");
        Clips.Player(go, loop).Play();
        var c = new AnimatorController { name = "c", defaultState = "A", parameters = { "b" } };
        c.states.Add(new AnimatorState { name = "A", clip = loop });
        c.states.Add(new AnimatorState { name = "B", clip = loop });
        // Time takes the machine from A to B and the parameter b brings it back from any state, so
        // transitions keep happening while allocation is measured.
        c.transitions.Add(new AnimatorTransition { from = "A", to = "B", hasExitTime = true, exitTime = 2 });
        c.transitions.Add(new AnimatorTransition { from = "Any", to = "A", conditions = { new AnimatorCondition { parameter = "b" } } });
        var animator = new GameObject("Machine").AddComponent<Animator>();
        animator.controller = c;
        var src = Tones.Source("s", Tones.Sine(300f, 0.5f, 22050));
        src.loop = true;
        src.Play();
        var buf = new float[2 * 512];

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                animator.SetBool("b", i % 50 == 0);
                rt.Animation.Update(1f / 60f, 1f / 60f);
                rt.Audio.Mix(buf, 48000);
                // A new one-shot each frame keeps voices starting and ending throughout, beside
                // the looping main voice.
                src.PlayOneShot(src.clip);
                rt.Audio.EndFrame(1f / 60f);
            }
        }

        // The first frames pay for one-time costs such as compiling methods; only what follows is
        // counted.
        Frames(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this an idle animation would pass too. The 700 frames last about 11.7 s, so the
        // 0.1 s loop should tick about 116 times.
        Assert.True(counter.Ticks > 50);
        Assert.True(rt.Audio.ActiveVoices > 1);
    }
}
