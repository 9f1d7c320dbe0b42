/*
 * Compares the two ways pb.decode can build its result, by running both on the same bytes and
 * looking for the first difference. The constructor loads the schema and defines the Lua helpers
 * diff and both; both returns nil when the paths agree and a text when they do not. The tests
 * apply this to many option combinations and damaged inputs, then check decoding under a memory
 * limit, decoding from within a finalizer, and decoding after a type has changed.
 */
namespace Ravo.Lua.Tests.Pb;

/// <summary>
/// pb.decode builds its tables from a tape in Lua; with hooks on, or into a given table, it builds them value by
/// value from C#. Both must give the same tables and the same errors for every option and any bytes.
/// </summary>
public class PbDecodePathTests : LuaTest, IClassFixture<PbSchemaFixture>
{
    /// <summary>
    /// xUnit shares one schema fixture among the tests of this class but makes a new instance, and
    /// so a new Lua state, for each test; the schema is therefore loaded every time.
    /// </summary>
    public PbDecodePathTests(PbSchemaFixture schema)
    {
        Lua.OpenModule("pb");
        // Has to be set before the chunk below runs, which passes this global to pb.load.
        Lua.SetGlobal("schema", new LuaByteBuffer(schema.Set));
        // In diff, rawget keeps a default supplied by a metatable from hiding a missing field: a
        // stored 0 against an absent one is reported. The second loop finds keys that only b has,
        // and two NaN values count as equal although NaN ~= NaN. In both, pcall lets a failed
        // decode be compared by its error text and makes sure that hooks are switched off again
        // afterwards.
        Run("""
            pb = require 'pb' assert(pb.load(schema))
            -- deep equality, metatables included; the first difference as text
            function diff(a, b, path)
              if type(a) ~= type(b) then return path .. ': ' .. type(a) .. ' vs ' .. type(b) end
              if type(a) ~= 'table' then
                if a ~= b and not (a ~= a and b ~= b) then return path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b) end
                return nil
              end
              if getmetatable(a) ~= getmetatable(b) then
                local d = diff(getmetatable(a), getmetatable(b), path .. '<mt>')
                if d then return d end
              end
              for k, v in pairs(a) do
                local d = diff(v, rawget(b, k), path .. '.' .. tostring(k))
                if d then return d end
              end
              for k in pairs(b) do if rawget(a, k) == nil then return path .. '.' .. tostring(k) .. ': missing' end end
              return nil
            end
            -- the tape path, then the same bytes with hooks on (no hook set): the value-by-value path
            function both(name, data)
              local ok1, r1 = pcall(pb.decode, name, data)
              pb.option('enable_hooks')
              local ok2, r2 = pcall(pb.decode, name, data)
              pb.option('disable_hooks')
              if ok1 ~= ok2 then return 'outcome: ' .. tostring(r1) .. ' vs ' .. tostring(r2) end
              if not ok1 then return r1 ~= r2 and ('error: ' .. r1 .. ' vs ' .. r2) or nil end
              return diff(r1, r2, name)
            end
            """);
    }

    [Fact]
    public void Tape_and_table_paths_agree_for_every_option_on_sample_and_mutated_bytes()
    {
        // The fixed random seed makes a failure repeatable. Each mutation overwrites or inserts
        // one to three bytes; an empty input can only grow, since there is no byte to overwrite.
        // The second seed joins two encoded messages, which protobuf treats as one: repeated
        // fields append, later scalars win and submessages merge. Options are set anew for each
        // combination, and a difference returns at once with the options that caused it.
        var result = Run("""
            math.randomseed(7)
            local seeds = {
              { 't.Scalars', pb.encode('t.Scalars', {
                  d = 1.5, f = 0.25, i64 = '#-9223372036854775808', u64 = '#18446744073709551615', i32 = -7, fx64 = 2^40,
                  s = 'text', by = '\0\1\2', color = 'BLUE', sfx64 = -5, si64 = -3, packed = { 1, 2, 3 }, zigzags = { -1, 2^60 },
                  loose = { 4, 5 }, names = { 'a', 'b' },
                  items = { k = { name = 'v', child = { count = 1 } }, e = {} }, labels = { [3] = 'three', [-1] = '' },
                  item = { name = 'i' }, one = { child = { child = { name = 'deep' } } },
                  list = { { name = 'x' }, { count = 9 }, {} }, maybe = 0, colors = { 'RED', 'NONE', 7 } }) },
              { 't.Scalars', pb.encode('t.Scalars', { text = 'choice', one = { name = 'a' } }) .. pb.encode('t.Scalars', { num = 3, one = { count = 2 }, packed = { 9 } }) },
              -- a map entry without its key, one without its value, and one with its key twice
              { 't.Scalars', '\194\1\4\18\2\8\1' .. '\194\1\3\10\1k' .. '\202\1\6\8\1\8\2\18\0' },
              { 't2.Old', pb.encode('t2.Old', { a = 1, packed = {}, note = 'ext', marks = { 1, 2 } }) },
              { 't2.Old', '' },
              { 't.Item', '' },
            }
            local function mutate(s)
              local b = { s:byte(1, -1) }
              for _ = 1, math.random(1, 3) do
                local at = math.random(1, #b + 1)
                if math.random(2) == 1 and #b > 0 then b[math.min(at, #b)] = math.random(0, 255)
                else table.insert(b, at, math.random(0, 255)) end
              end
              for i = 1, #b do b[i] = string.char(b[i]) end
              return table.concat(b)
            end
            local inputs = {}
            for _, s in ipairs(seeds) do
              inputs[#inputs + 1] = s
              for _ = 1, 25 do inputs[#inputs + 1] = { s[1], mutate(s[2]) } end
            end
            local checked = 0
            for _, enum in ipairs { 'enum_as_name', 'enum_as_value' } do
              for _, int64 in ipairs { 'int64_as_number', 'int64_as_string', 'int64_as_hexstring' } do
                for _, defaults in ipairs { 'auto_default_values', 'no_default_values', 'use_default_values', 'use_default_metatable' } do
                  for _, arrays in ipairs { 'decode_default_array', 'no_decode_default_array' } do
                    for _, messages in ipairs { 'decode_default_message', 'no_decode_default_message' } do
                      for _, o in ipairs { enum, int64, defaults, arrays, messages } do pb.option(o) end
                      for _, input in ipairs(inputs) do
                        local d = both(input[1], input[2])
                        if d then return table.concat({ enum, int64, defaults, arrays, messages }, ' ') .. ': ' .. d end
                        checked = checked + 1
                      end
                    end
                  end
                end
              end
            end
            -- a defaults table set by the script is copied from on both paths
            pb.option('use_default_values')
            pb.defaults('t.Item', { name = 'dflt', extra = true })
            for _, input in ipairs(inputs) do
              local d = both(input[1], input[2])
              if d then return 'custom defaults: ' .. d end
            end
            return checked
            """);
        // There are 2 * 3 * 4 * 2 * 2 = 96 option combinations, and 6 seeds with 25 mutations each
        // give 6 * 26 = 156 inputs. The count proves that the loops ran in full; a difference
        // would put its text here instead. The pass with custom defaults is not part of the count.
        Assert.Equal(96.0 * 156, result[0]);
    }

    [Fact]
    public void Both_paths_decode_under_the_heap_ceiling()
    {
        // The ceiling puts a managed allocator under Lua: every allocating call must make the GC transition.
        using var dog = new LuaWatchdog(Lua, TimeSpan.Zero) { MemoryLimit = 512L << 20 };
        // Decodes the same bytes into a given table, with hooks on, and through both. The field
        // keep shows that the given table is filled and not replaced.
        var r = Run("""
            local bytes = pb.encode('t.Scalars', { s = 'text', by = 'raw', one = { name = 'a' }, list = { { name = 'x' }, {} },
              items = { k = { name = 'v' } }, packed = { 1, 2, 3 } })
            local into = pb.decode('t.Scalars', bytes, { keep = true })
            pb.option('enable_hooks')
            local hooked = pb.decode('t.Scalars', bytes)
            pb.option('disable_hooks')
            return into.keep, into.s, into.one.name, into.items.k.name, #into.packed, hooked.by, hooked.list[1].name,
              both('t.Scalars', bytes)
            """);
        // The closing null is the nil from both, meaning that the two paths found no difference.
        Assert.Equal(new object?[] { true, "text", "a", "v", 3.0, "raw", "x", null }, r);
    }

    [Fact]
    public void A_decode_run_by_a_finalizer_during_another_decode_gives_both_their_own_tables()
    {
        // newproxy(true) creates a userdata with its own metatable, and trap drops it at once, so
        // its __gc runs in a later collector step. Such steps are triggered by allocation, which
        // lets the inner decode start while the outer one is still building tables. A pause of 100
        // starts the next cycle without waiting for memory to grow, and the larger step multiplier
        // makes the collector work faster; both are set to 200 at the end. Mismatches on either
        // side are noted in bad.
        var result = Run("""
            local data = pb.encode('t.Scalars', { list = { { name = 'a' }, { name = 'b' } }, names = { 'x', 'y', 'z' } })
            local inner = pb.encode('t.Item', { name = 'inner', count = 5 })
            local seen, bad = 0, nil
            local function trap()
              local p = newproxy(true)
              getmetatable(p).__gc = function()
                local m = pb.decode('t.Item', inner)
                if m.name ~= 'inner' or m.count ~= 5 then bad = 'inner decode' end
                seen = seen + 1
              end
            end
            collectgarbage('setpause', 100) collectgarbage('setstepmul', 1000)
            for i = 1, 3000 do
              trap()
              local m = pb.decode('t.Scalars', data)
              if m.list[2].name ~= 'b' or m.names[3] ~= 'z' or #m.list ~= 2 then bad = 'outer decode ' .. i end
            end
            collectgarbage('collect')
            collectgarbage('setpause', 200) collectgarbage('setstepmul', 200)
            return seen, bad
            """);
        Assert.Null(result[1]);
        // Without finalizers the null above would say nothing about nested decodes, so the number
        // that ran is checked too.
        Assert.True((double)result[0]! > 100, $"finalizers ran: {result[0]}");
    }

    [Fact]
    public void A_type_changed_after_decoding_gets_a_new_constructor()
    {
        // The first decode comes before pb.clear, so anything kept for t.Item was built while it
        // still had count. The same bytes are then decoded again: a kept constructor would still
        // give 3, whereas count must now be nil and name must survive.
        var result = Run("""
            local data = pb.encode('t.Item', { name = 'n', count = 3 })
            local before = pb.decode('t.Item', data)
            pb.clear('t.Item', 'count')
            local after = pb.decode('t.Item', data)
            return before.count, after.count, after.name
            """);
        Assert.Equal(new object?[] { 3.0, null, "n" }, result);
    }
}
