/*
 * Checks how SkeletonData.Parse turns JSON text into bones, slots, attachments, events and
 * animations, and how it refuses a bad document. Small string helpers build on one another to give
 * documents with one fault, and a table pairs these with the error text they must cause. The other
 * tests parse valid documents and check defaults, durations, the sprites found through a lookup
 * and the pose an animation gives a skeleton. The Arm document and WithAnimations come from the
 * static import.
 */
using static Morvane.Engine.Tests.Skeleton.SkeletonFixture;

namespace Morvane.Engine.Tests.Skeleton;

public class SkeletonReaderTests
{
    // Documents are written with ' for " to keep the table readable.
    static string Q(string s) => s.Replace('\'', '"');

    /// <summary>
    /// Has no outer braces, so that a row can put sections before or after it and close the object
    /// itself. The first bone may go without a parent; a second one without is refused.
    /// </summary>
    const string Root = "'bones': [ { 'name': 'root' } ]";
    /// <summary>
    /// The slot names no setup attachment, so a document can leave 'attachments' out or give its
    /// own without the slot pointing at a missing name.
    /// </summary>
    const string OneSlot = Root + ", 'slots': [ { 'name': 's', 'bone': 'root' } ]";

    /// <summary>
    /// Wraps one animation body, as animation 'a', in a document that declares bone 'root', slot
    /// 's' with attachment 'one', and event 'step'. A row can refer to these names; others, such as
    /// 'ghost', 'three' or 'boom', are what the reader must refuse.
    /// </summary>
    static string Anim(string animation, string events = "{ 'step': {} }") =>
        "{ " + OneSlot + ", 'attachments': { 's': { 'one': {} } }, 'events': " + events + ", 'animations': { 'a': " + animation + " } }";

    /// <summary>
    /// An empty keys text leaves an empty array, which is how the row for a timeline without keys
    /// is made. Messages number the keys from 0.
    /// </summary>
    static string Rotate(string keys) => Anim("{ 'bones': { 'root': { 'rotate': [ " + keys + " ] } } }");

    /// <summary>
    /// Each row is a document and a piece of the message it must cause. Both pass through Q, so a
    /// piece cannot hold a real apostrophe: it would become a quotation mark. The rows also fix
    /// limits: two keys of a timeline at the same time are refused, not only a falling time; the
    /// first and third curve numbers must lie in 0..1; and 1e999, though valid JSON, is out of
    /// range. Eight characters do not make a colour when some are no hex digits, as in 'ffffffzz'.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "{ 'bones': [ ", "not valid JSON" },
        { "[ 1 ]", "a skeleton document is a JSON object" },
        { "{ }", "bones: a skeleton needs its bones" },
        { "{ 'bones': [] }", "bones: a skeleton needs at least its root bone" },
        { "{ 'bones': {} }", "bones: expected an array, not an object" },
        { "{ 'bones': [ { 'x': 1 } ] }", "bones[0]: a bone needs a 'name'" },
        { "{ 'bones': [ { 'name': '' } ] }", "bones[0]: a bone needs a 'name'" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'root', 'parent': 'root' } ] }", "bone 'root': the name is used by two bones" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'b', 'parent': 'zz' } ] }", "bone 'b': unknown parent bone 'zz'" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'b', 'parent': 'c' }, { 'name': 'c', 'parent': 'root' } ] }", "bone 'b': parent 'c' is listed after it" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'b', 'parent': 'b' } ] }", "bone 'b': is its own parent" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'second' } ] }", "bone 'second': needs a parent" },
        { "{ 'bones': [ { 'name': 'root', 'x': '3' } ] }", "bone 'root': 'x' is a number, not a text" },
        { "{ 'bones': [ { 'name': 'root', 'y': 1e999 } ] }", "bone 'root': 'y' is out of range" },
        { "{ 'skeleton': { 'pixelsPerUnit': 0 }, " + Root + " }", "skeleton: 'pixelsPerUnit' must be above 0" },
        { "{ 'skeleton': { 'atlas': 5 }, " + Root + " }", "skeleton: 'atlas' is a text, not a number" },
        { "{ " + Root + ", 'slots': [ { 'name': 'arm', 'bone': 'arn' } ] }", "slot 'arm': unknown bone 'arn'" },
        { "{ " + Root + ", 'slots': [ { 'name': 'arm' } ] }", "slot 'arm': a slot needs its 'bone'" },
        { "{ " + Root + ", 'slots': [ { 'bone': 'root' } ] }", "slots[0]: a slot needs a 'name'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root' }, { 'name': 's', 'bone': 'root' } ] }", "slot 's': the name is used by two slots" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root', 'attachment': 'x' } ] }", "slot 's': setup attachment 'x' is not among the slot" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root', 'color': 'fff' } ] }", "slot 's': bad colour 'fff'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root', 'color': 'ffffffzz' } ] }", "slot 's': bad colour 'ffffffzz'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root', 'color': '+fffffff' } ] }", "bad colour" },
        { "{ " + OneSlot + ", 'attachments': { 'q': { 'one': {} } } }", "attachments: unknown slot 'q'" },
        { "{ " + OneSlot + ", 'attachments': { 's': { 'one': {}, 'one': {} } } }", "attachment 'one' of slot 's': the name is used twice" },
        { "{ " + OneSlot + ", 'attachments': { 's': { 'one': { 'width': true } } } }", "attachment 'one' of slot 's': 'width' is a number, not true/false" },
        { "{ " + Root + ", 'events': { 'e': { 'int': 1.5 } } }", "event 'e': 'int' is a whole number" },
        { "{ " + Root + ", 'events': { 'e': {}, 'e': {} } }", "event 'e': the name is declared twice" },
        { "{ " + Root + ", 'animations': { 'a': {}, 'a': {} } }", "animation 'a': the name is used by two animations" },
        { Anim("{ 'drawOrder': [] }"), "animation 'a': unknown timeline kind 'drawOrder'" },
        { Anim("{ 'bones': { 'root': { 'shear': [ { 'time': 0 } ] } } }"), "animation 'a', bone 'root': unknown timeline kind 'shear'" },
        { Anim("{ 'slots': { 's': { 'deform': [ { 'time': 0 } ] } } }"), "animation 'a', slot 's': unknown timeline kind 'deform'" },
        { Anim("{ 'bones': { 'ghost': { 'rotate': [ { 'time': 0 } ] } } }"), "animation 'a', bone 'ghost': unknown bone" },
        { Anim("{ 'slots': { 'ghost': { 'color': [ { 'time': 0 } ] } } }"), "animation 'a', slot 'ghost': unknown slot" },
        { Anim("{ 'bones': { 'root': { 'rotate': [ { 'time': 0 } ], 'rotate': [ { 'time': 1 } ] } } }"), "animation 'a', bone 'root': timeline 'rotate' is given twice" },
        { Rotate(""), "animation 'a', bone 'root', rotate: a timeline needs at least one key" },
        { Rotate("{ 'time': 0.5 }, { 'time': 0.25 }"), "animation 'a', bone 'root', rotate key 1: keys out of time order (0.25 after 0.5" },
        { Rotate("{ 'time': 0.5 }, { 'time': 0.5 }"), "rotate key 1: keys out of time order" },
        { Rotate("{ 'time': -1 }"), "animation 'a', bone 'root', rotate key 0: negative time -1" },
        { Rotate("{ 'time': 0, 'curve': 'bouncy' }"), "rotate key 0: bad curve 'bouncy'" },
        { Rotate("{ 'time': 0, 'curve': [0.1, 0.2] }"), "rotate key 0: bad curve [0.1, 0.2]" },
        { Rotate("{ 'time': 0, 'curve': [1.5, 0, 0.5, 1] }"), "rotate key 0: bad curve" },
        { Rotate("{ 'time': 0, 'curve': [0.5, 0, -0.1, 1] }"), "rotate key 0: bad curve" },
        { Rotate("{ 'time': 0, 'curve': [0.5, 'a', 0.5, 1] }"), "rotate key 0: bad curve" },
        { Rotate("{ 'time': 0, 'angle': null }"), "rotate key 0: 'angle' is a number, not null" },
        { Anim("{ 'slots': { 's': { 'attachment': [ { 'time': 0, 'name': 'three' } ] } } }"), "animation 'a', slot 's', attachment key 0: attachment 'three' is not among the slot" },
        { Anim("{ 'slots': { 's': { 'attachment': [ { 'time': 0 } ] } } }"), "attachment key 0: needs the attachment" },
        { Anim("{ 'slots': { 's': { 'color': [ { 'time': 0, 'color': 'red' } ] } } }"), "animation 'a', slot 's', color key 0: bad colour 'red'" },
        { Anim("{ 'events': [ { 'time': 0.5, 'name': 'boom' } ] }"), "animation 'a', events [0]: event 'boom' is not declared under the top-level 'events'" },
        { Anim("{ 'events': [ { 'time': 0.5 } ] }"), "animation 'a', events [0]: an event needs its 'name'" },
        { Anim("{ 'events': [ { 'time': 0.5, 'name': 'step' }, { 'time': 0.2, 'name': 'step' } ] }"), "animation 'a', events [1]: events out of time order" },
        { Anim("{ 'events': [ { 'time': -0.5, 'name': 'step' } ] }"), "events [0]: negative time" },
    };

    /// <summary>
    /// Runs once for each row of BadDocuments. Parse gets the text itself; the file name is passed
    /// along only so that it can be looked for in the error.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Refused_documents_name_the_file_and_the_part_at_fault(string document, string fragment)
    {
        // Throws accepts exactly this type, so a JSON parser's own exception for the broken text
        // of the first row would fail here: the reader has to turn it into its own.
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonData.Parse(Q(document), "hero.skeleton.json"));
        Assert.StartsWith("hero.skeleton.json: ", e.Message);
        // The expected piece goes through Q as well, because messages put names in double quotes.
        Assert.Contains(Q(fragment), e.Message);
        Assert.Equal("hero.skeleton.json", e.SourceName);
    }

    [Fact]
    public void Defaults_fill_what_a_document_leaves_out()
    {
        // The entries hold no more than the reader demands and there is no 'skeleton' section, so
        // the values checked below come from its defaults.
        var data = SkeletonData.Parse(Q("{ " + OneSlot + ", 'attachments': { 's': { 'one': {} } }, 'events': { 'e': {} }, 'animations': { 'empty': {} } }"), "plain");
        // Without a name in the document the source name, "plain", becomes the skeleton's name.
        // Atlas is null because no sprite lookup was passed.
        Assert.Equal(("plain", "", 100f, (Texture2D?)null), (data.Name, data.AtlasName, data.PixelsPerUnit, data.Atlas));
        var root = data.Bones[0];
        // Scale has to default to 1, since 0 would shrink the bone to nothing; for the other
        // numbers 0 is neutral.
        Assert.Equal((0f, 0f, 0f, 0f, 1f, 1f, (BoneData?)null), (root.Length, root.X, root.Y, root.Rotation, root.ScaleX, root.ScaleY, root.Parent));
        var slot = data.FindSlot("s")!;
        Assert.Equal(Color.White, slot.Color);
        Assert.Null(slot.AttachmentName);
        var one = slot.GetAttachment("one")!;
        Assert.Equal((0f, 0f, 0f, 1f, 1f), (one.X, one.Y, one.Rotation, one.ScaleX, one.ScaleY));
        Assert.Null(one.Region);
        var e = data.FindEvent("e")!;
        Assert.Equal((0, 0f, ""), (e.Int, e.Float, e.String));
        // With neither a key nor an event there is no last time to take, so the duration is 0.
        Assert.Equal(0f, data.FindAnimation("empty")!.Duration);
        Assert.Null(data.FindAnimation("missing"));
    }

    [Fact]
    public void Duration_is_the_last_key_or_event_and_events_keep_their_order()
    {
        // Animation "k" has its last key at 0.75, after its event at 0.5, so the key sets the
        // duration. In "e" the only key is at 0.2 and the events are at 1.5, so there the events
        // do.
        var data = SkeletonData.Parse(WithAnimations("""
            {
              "k": { "bones": { "root": { "rotate": [ { "time": 0 }, { "time": 0.75 } ] } }, "events": [ { "time": 0.5, "name": "e" } ] },
              "e": { "slots": { "s": { "color": [ { "time": 0.2 } ] } }, "events": [ { "time": 1.5, "name": "end" }, { "time": 1.5, "name": "e" } ] }
            }
            """), "test");
        Assert.Equal(0.75f, data.FindAnimation("k")!.Duration);
        var e = data.FindAnimation("e")!;
        Assert.Equal(1.5f, e.Duration);
        // Both events are at 1.5, which is allowed for events though not for the keys of a
        // timeline, and they keep their document order. Sorted by name, "e" would come first.
        Assert.Equal(["end", "e"], e.Events.Select(x => x.Name));
        // Events are kept apart from the timelines, so only the color timeline is listed.
        Assert.Equal([SkeletonTimelineKind.Color], e.Timelines.Select(t => t.Kind));
    }

    [Fact]
    public void Regions_come_from_the_lookup_and_size_the_attachments()
    {
        // The sprites share one texture but differ in size, so a mixed-up region would show in the
        // widths and heights below.
        var texture = new Texture2D(64, 32);
        var sprites = new Dictionary<string, Sprite>
        {
            ["arm"] = new Sprite(texture, new Rect(0, 0, 16, 8)) { Name = "arm" },
            ["hand_open"] = new Sprite(texture, new Rect(16, 0, 6, 7)) { Name = "hand_open" },
            ["hand_fist"] = new Sprite(texture, new Rect(24, 0, 5, 5)) { Name = "hand_fist" },
        };
        // GetValueOrDefault gives null for a name it does not hold, which is how the lookup tells
        // Parse that there is no such sprite.
        var data = SkeletonData.Parse(Arm, "arm.json", n => sprites.GetValueOrDefault(n));
        Assert.Same(texture, data.Atlas);
        var hand = data.FindSlot("hand")!;
        var open = hand.GetAttachment("open")!;
        Assert.Same(sprites["hand_open"], open.Region);
        // 6 by 7 is the size of the hand_open rectangle, which the attachment takes over.
        Assert.Equal((6f, 7f), (open.Width, open.Height));
        // given sizes win over the sprite's
        Assert.Equal((20f, 10f), (data.FindSlot("arm")!.GetAttachment("arm")!.Width, data.FindSlot("arm")!.GetAttachment("arm")!.Height));
        // The hand_fist sprite is 5 by 5, so 4 by 2 has to come from the document.
        Assert.Equal((4f, 2f), (hand.GetAttachment("fist")!.Width, hand.GetAttachment("fist")!.Height));

        // The lambda reads this same dictionary, so the next Parse gets null for hand_fist and
        // must refuse the document, naming attachment, slot, region and atlas.
        sprites.Remove("hand_fist");
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonData.Parse(Arm, "arm.json", n => sprites.GetValueOrDefault(n)));
        Assert.Equal("arm.json: attachment \"fist\" of slot \"hand\": region \"hand_fist\" is not a sprite of atlas \"atlas\"", e.Message);
        // without a lookup nothing is checked
        Assert.Null(SkeletonData.Parse(Arm, "arm.json").FindSlot("hand")!.GetAttachment("fist")!.Region);
    }

    [Fact]
    public void The_contract_example_reads()
    {
        // Parsed as written, without Q, since a raw string can hold double quotes.
        const string example = """
            {
              "skeleton": { "name": "hero", "atlas": "hero_atlas", "pixelsPerUnit": 100 },
              "bones": [
                { "name": "root" },
                { "name": "body", "parent": "root", "length": 30, "x": 0, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1 }
              ],
              "slots": [ { "name": "body", "bone": "body", "color": "ffffffff", "attachment": "body" } ],
              "attachments": { "body": { "body": { "region": "body", "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1 } } },
              "events": { "step": { "int": 0, "float": 0, "string": "" } },
              "animations": {
                "f_walk": {
                  "bones": { "body": {
                    "rotate":    [ { "time": 0, "angle": 10, "curve": [0.25, 0, 0.75, 1] }, { "time": 0.5, "angle": -10 } ],
                    "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 0.25, "x": 0, "y": 3 } ],
                    "scale":     [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.5, "x": 1.1, "y": 0.9 } ] } },
                  "slots": { "body": {
                    "attachment": [ { "time": 0, "name": "body" }, { "time": 0.3, "name": null } ],
                    "color":      [ { "time": 0, "color": "ffffffff" }, { "time": 0.5, "color": "ff000080" } ] } },
                  "events": [ { "time": 0.25, "name": "step", "int": 1, "float": 0.5, "string": "left" } ]
                }
              }
            }
            """;
        var data = SkeletonData.Parse(example, "hero");
        var walk = data.FindAnimation("f_walk")!;
        // The five timelines are rotate, translate, scale, attachment and color. Their last key is
        // at 0.5, later than the event at 0.25, hence the duration.
        Assert.Equal(("hero", "hero_atlas", 0.5f, 5), (data.Name, data.AtlasName, walk.Duration, walk.Timelines.Count));
        // Engine.Skeleton is written out because the bare name Skeleton would mean the namespace
        // this class is in.
        var s = new Engine.Skeleton(data);
        // The first translate key is stepped, so just before 0.25 its y of 0 still holds and the
        // bone stays at its setup height of 40. A linear curve would already give almost 43.
        walk.Apply(s, 0.2499f);
        Assert.Equal(40f, s.FindBone("body")!.Y);
        walk.Apply(s, 0.25f);
        // From 0.25 on the second key counts, and its y of 3 is added to the setup position, not
        // put in its place: 40 + 3 = 43.
        Assert.Equal(43f, s.FindBone("body")!.Y);
        // the symmetric curve is at its middle halfway through the span
        Assert.Equal(0, s.FindBone("body")!.Rotation, 1e-4f);
    }
}
