-- Where the starter game finds its server. The defaults point at the development server
-- (tools/DevServer) on this machine; a player started against another server overrides host
-- and port (and the key, when it has one) through CS.FW.GameServerSetting.
return {
  Host = "127.0.0.1",
  Port = 7301,
  -- Connect timeout in milliseconds.
  Timeout = 5000,
  -- The development server's public key (its private half is in tools/DevServer/devserver.json).
  PubKey = [[<RSAKeyValue><Modulus>lhtxuvLMqxH0E44KZSlbRkKcJa4xUO9JKikrohNVUjyJi28zOou2ds7vActnT9FjJUqGswRT8P5d9fi4EoB5DOReuiGShIELTbbzLhAqeCe3/mIzGnyP7DcOydPjRVoVgxRCR+H8SZnt1CH5I+f6t6F8q6vNgGTP5q7NcJ02PqPSNnaoA3pGZFXTHoVowD8fycN1J0bVyWTh5y05+QKkSK3kz+/MU8IryqO0nzQdfwsaeZhgfjPw3ZfWYOnmvKbwX8agAWcln08BYx0Jc9/Wtg2vtWjD90pMrmjCnQiagFQ2sf/rpTr7fAk/4QMH1ID2iQpIip6oTnrHWq3nxZ/mPQ==</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>]],
  Account = "starter",
  Token = "dev-token",
}
