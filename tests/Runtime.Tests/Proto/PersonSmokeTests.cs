/*
 * Encodes a small Person table from Lua and decodes it again, covering a nested repeated message,
 * a field left unset and the values returned beside the table.
 */
using Proto;

namespace Moonhost.Runtime.Tests.Proto;

[Collection(ProtoCollection.Name)]
public class PersonSmokeTests
{
    [Fact]
    public void Person_round_trips_through_lua()
    {
        using var kit = new ProtoTestKit();
        kit.LoadText("""
            syntax = "proto3";
            message Phone {
                string name = 1;
                int64 phonenumber = 2;
            }
            message Person {
                string name = 1;
                int32 age = 2;
                string address = 3;
                repeated Phone contacts = 4;
            }
            """);
        using var lua = new LuaTestState();
        var id = ProtoMgr.BKDRHash("Person");
        // The doubled dollar sign makes {{id}} the interpolation, so single braces stay Lua
        // tables.
        var r = lua.Run($$"""
            local data = { name = "ilse", age = 18, contacts = { { name = "alice", phonenumber = 12312341234 }, { name = "bob", phonenumber = 45645674567 } } }
            local bytes = CSHelper.EncodeFromSluaRaw({{id}}, 7, data)
            local idx, mid, t, len = CSHelper.DecodeToSlua(bytes)
            return #bytes - 8, idx, mid, t.name, t.age, t.address, #t.contacts, t.contacts[2].name, t.contacts[2].phonenumber, len
            """);
        // The body is 37 bytes: 6 for the name, 2 for the age, 15 and 14 for the contacts. The
        // unset address adds none and decodes as an empty string.
        Assert.Equal(["37", "7", id.ToString(), "ilse", "18", "", "2", "bob", "45645674567", "37"], r);
    }
}
