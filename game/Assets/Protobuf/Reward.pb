
¯
Reward.protodemo"Z

RewardItem
id (Rid
name (	Rname
count (Rcount
icon (	Ricon"5
RewardTable&
items (2.demo.RewardItemRitemsbproto3