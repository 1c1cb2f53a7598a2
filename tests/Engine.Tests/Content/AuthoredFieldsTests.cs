/*
 * Checks that AuthoredFields sets and reads fields by name from code under the rules that content
 * files follow. The first tests cover accepted names and references, the Refusals table feeds a
 * theory on what is turned down and with which message, and the last test covers reading.
 */
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class AuthoredFieldsTests
{
    [Fact]
    public void FieldsAreSetByTheNameAFileGivesOrTheFieldsOwn()
    {
        var world = new TestWorld().World;
        var fader = world.CreateObject("Fader").AddComponent<Fader>();
        var next = world.CreateObject("Next").AddComponent<Fader>();
        var settings = new TunedSettings();

        // A field answers to more than one spelling: "duration" here and "_duration" in the read
        // below reach the same field, as do "m_next" and "next".
        AuthoredFields.Set(fader, "duration", 2.5f);
        AuthoredFields.Set(fader, "m_next", next);
        AuthoredFields.Set(settings, "Gravity", 3f);
        AuthoredFields.Set(settings, "_secret", 4);

        Assert.Equal(2.5f, fader.Duration);
        Assert.Same(next, fader.Next);
        Assert.Same(next, AuthoredFields.Get<Fader>(fader, "next"));
        Assert.Equal(2.5f, AuthoredFields.Get(fader, "_duration"));
        Assert.Equal(3f, settings.Gravity);
        Assert.Equal(4, settings.Secret);
    }

    [Fact]
    public void AReferenceFitsAsItWouldInAFile()
    {
        var world = new TestWorld().World;
        var mover = world.CreateObject("Mover").AddComponent<Mover>();
        var other = world.CreateObject("Other");
        var lamp = other.AddComponent<Lamp>();

        AuthoredFields.Set(mover, "Target", lamp);   // a component stands for its transform
        AuthoredFields.Set(mover, "Other", lamp);    // ... and for its object
        AuthoredFields.Set(mover, "Light", other);   // an object stands for its first fitting component
        // A reference field accepts null, while the int field in the table below refuses it.
        AuthoredFields.Set(mover, "Partner", null);

        Assert.Same(other.Transform, mover.Target);
        Assert.Same(other, mover.Other);
        Assert.Same(lamp, mover.Light);
        Assert.Null(mover.Partner);
    }

    /// <summary>
    /// Target and value are functions because some need the world that the theory creates. The
    /// message is matched as a prefix, so a row may stop early, as after "did you mean Speed". The
    /// struct row passes a Band as object, which boxes it; a write would change the box and not the
    /// caller's value.
    /// </summary>
    public static TheoryData<string, Func<World, object>, string, Func<World, object?>, string> Refusals => new()
    {
        // case, target, field, value, message
        { "misspelt", NewMover, "Sped", _ => 1f, "unknown field 'Sped' on Mover (did you mean Speed" },
        { "run-time state", NewMover, "RunTime", _ => 1, "unknown field 'RunTime' on Mover" },
        { "asset property", _ => new TunedSettings(), "RunTimeOnly", _ => 1, "unknown field 'RunTimeOnly' on TunedSettings" },
        { "record's hidden field", _ => new Stats(), "Scratch", _ => 1, "unknown field 'Scratch' on Stats" },
        { "wrong type", NewMover, "Speed", _ => "fast", "Mover.Speed takes float; a string does not fit." },
        { "reference that does not fit", NewMover, "Light", _ => new TunedSettings(), "Mover.Light takes Lamp; a TunedSettings does not fit." },
        { "object without the component", NewMover, "Light", w => w.CreateObject("Bare"), "Mover.Light takes Lamp; the object 'Bare' does not fit." },
        { "null in a value", NewMover, "Count", _ => null, "Mover.Count takes int, which cannot be null." },
        { "boxed struct", _ => new Band(0f, 1f), "Low", _ => 2f, "Band is a struct" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhatAFileCouldNotSetIsRefusedWithTheLoadersWords(
        string @case, Func<World, object> target, string field, Func<World, object?> value, string message)
    {
        // The case name serves to label the row in the test results; the discard marks it as
        // deliberately unread.
        _ = @case;
        var world = new TestWorld().World;
        var owner = target(world);
        // Owner and value are made outside the assertion, so an exception thrown while making them
        // cannot pass for the refusal.
        var given = value(world);

        var error = Assert.Throws<ArgumentException>(() => AuthoredFields.Set(owner, field, given));

        Assert.StartsWith(message, error.Message);
    }

    private static object NewMover(World world) => world.CreateObject("M").AddComponent<Mover>();

    [Fact]
    public void ReadingAsTheWrongTypeSaysWhatTheFieldHolds()
    {
        var mover = new TestWorld().World.CreateObject("M").AddComponent<Mover>();

        // An unset reference reads as null under its own type and is not a type error.
        Assert.Null(AuthoredFields.Get<Lamp>(mover, "Light"));
        var error = Assert.Throws<InvalidCastException>(() => AuthoredFields.Get<string>(mover, "Speed"));
        Assert.Equal("Mover.Speed holds float; it cannot be read as string.", error.Message);
        // RunTime is not an authored field, so reading it is refused just as setting it is.
        Assert.Throws<ArgumentException>(() => AuthoredFields.Get(mover, "RunTime"));
    }
}
